namespace TarnEngine;

/// <summary>The window's size in pixels and its density, from the running engine's host.</summary>
public static class Screen
{
    public static int width => Engine.Current?.Host.ScreenWidth ?? 0;

    public static int height => Engine.Current?.Host.ScreenHeight ?? 0;

    public static float dpi => Engine.Current?.Host.Dpi ?? 0f;

    /// <summary>A desktop window does not rotate.</summary>
    public static ScreenOrientation orientation => ScreenOrientation.LandscapeLeft;
}
