using TarnEngine.Hosting;

namespace TarnEngine;

/// <summary>The window's size in pixels and its density, from the running engine's host.</summary>
public static class Screen
{
    private static ScreenState S => EngineWorld.Current.State<ScreenState>();

    public static int width => Engine.Current?.Host.ScreenWidth ?? 0;

    public static int height => Engine.Current?.Host.ScreenHeight ?? 0;

    public static float dpi => Engine.Current?.Host.Dpi ?? 0f;

    /// <summary>A desktop window does not rotate.</summary>
    public static ScreenOrientation orientation => ScreenOrientation.LandscapeLeft;

    public static Resolution currentResolution => new(width, height, 0);

    public static bool fullScreen
    {
        get => S.fullScreen;
        private set => S.fullScreen = value;
    }

    /// <summary>Seconds without input before the display may sleep, or a <see cref="SleepTimeout"/> value.</summary>
    public static int sleepTimeout
    {
        get => S.sleepTimeout;
        set => S.sleepTimeout = value;
    }

    public static bool autorotateToPortrait
    {
        get => S.autorotateToPortrait;
        set => S.autorotateToPortrait = value;
    }

    public static bool autorotateToPortraitUpsideDown
    {
        get => S.autorotateToPortraitUpsideDown;
        set => S.autorotateToPortraitUpsideDown = value;
    }

    public static bool autorotateToLandscapeLeft
    {
        get => S.autorotateToLandscapeLeft;
        set => S.autorotateToLandscapeLeft = value;
    }

    public static bool autorotateToLandscapeRight
    {
        get => S.autorotateToLandscapeRight;
        set => S.autorotateToLandscapeRight = value;
    }

    /// <summary>Resizes the window when the host can; the refresh rate is the host's.</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width < 1 || height < 1)
            return;
        S.fullScreen = fullscreen;
        (Engine.Current?.Host as IResizableHost)?.SetScreenSize(width, height, fullscreen);
    }
}
