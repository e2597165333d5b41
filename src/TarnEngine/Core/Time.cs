namespace TarnEngine;

/// <summary>The clocks of the current engine (see <see cref="Engine.Current"/>), advanced once per frame from its host's clock.</summary>
public static class Time
{
    private static EngineClock clock => EngineWorld.Current.clock;

    internal static double timeAsDouble => clock.timeAsDouble;
    internal static double unscaledTimeAsDouble => clock.unscaledTimeAsDouble;
    internal static double realtimeAsDouble => clock.realtimeAsDouble;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float deltaTime
    {
        get
        {
            var c = clock;
            return c.inFixedStep ? c.fixedStep : c.frameDelta;
        }
    }

    public static float unscaledDeltaTime => clock.unscaledFrameDelta;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float time => (float)clock.timeAsDouble;

    public static float unscaledTime => (float)clock.unscaledTimeAsDouble;

    public static float realtimeSinceStartup => (float)clock.realtimeAsDouble;

    /// <summary>Scaled seconds since the last single-mode scene load.</summary>
    public static float timeSinceLevelLoad
    {
        get
        {
            var c = clock;
            return (float)(c.timeAsDouble - c.levelLoadTime);
        }
    }

    public static int frameCount => clock.frameCount;

    /// <summary>Multiplies every scaled clock and wait; 0 freezes them, unscaled clocks keep going.</summary>
    public static float timeScale
    {
        get => clock.scale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be a finite number of zero or more.");
            clock.scale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => clock.fixedStep;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be a finite number above zero.");
            clock.fixedStep = value;
        }
    }
}
