namespace TarnEngine;

/// <summary>The engine clocks, advanced once per frame from the host's clock.</summary>
public static class Time
{
    private static float scale = 1f;
    private static float fixedStep = 0.02f;

    internal static double timeAsDouble;
    internal static double unscaledTimeAsDouble;
    internal static double realtimeAsDouble;
    internal static double levelLoadTime;
    internal static float frameDelta;
    internal static float unscaledFrameDelta;
    internal static bool inFixedStep;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float deltaTime => inFixedStep ? fixedStep : frameDelta;

    public static float unscaledDeltaTime => unscaledFrameDelta;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float time => (float)timeAsDouble;

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static float realtimeSinceStartup => (float)realtimeAsDouble;

    /// <summary>Scaled seconds since the last single-mode scene load.</summary>
    public static float timeSinceLevelLoad => (float)(timeAsDouble - levelLoadTime);

    public static int frameCount { get; internal set; }

    /// <summary>Multiplies every scaled clock and wait; 0 freezes them, unscaled clocks keep going.</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be a finite number of zero or more.");
            scale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => fixedStep;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be a finite number above zero.");
            fixedStep = value;
        }
    }

    internal static void Reset()
    {
        scale = 1f;
        fixedStep = 0.02f;
        timeAsDouble = unscaledTimeAsDouble = realtimeAsDouble = levelLoadTime = 0;
        frameDelta = unscaledFrameDelta = 0f;
        inFixedStep = false;
        frameCount = 0;
    }
}
