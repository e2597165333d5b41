namespace TarnEngine;

/// <summary>One engine's clocks, advanced once per frame from its host's clock; <see cref="Time"/> reads them.</summary>
internal sealed class EngineClock
{
    internal float scale = 1f;
    internal float fixedStep = 0.02f;
    internal double timeAsDouble;
    internal double unscaledTimeAsDouble;
    internal double realtimeAsDouble;
    internal double levelLoadTime;
    internal float frameDelta;
    internal float unscaledFrameDelta;
    internal bool inFixedStep;
    internal int frameCount;
}
