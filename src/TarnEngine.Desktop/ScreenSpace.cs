namespace TarnEngine.Desktop;

/// <summary>
/// The one place where the engine's screen frame (origin bottom-left, y up) meets raylib's
/// (origin top-left, y down).
/// </summary>
internal static class ScreenSpace
{
    /// <summary>A continuous coordinate (a vertex, an edge): y = 0 is the bottom edge of the frame.</summary>
    internal static float ToRaylibY(float engineY, int frameHeight) => frameHeight - engineY;

    /// <summary>A pixel position (the mouse): row 0 at the top becomes row height - 1.</summary>
    internal static float PixelToEngineY(float raylibY, int frameHeight) => frameHeight - 1 - raylibY;
}
