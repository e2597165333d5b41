using System.Diagnostics;

namespace Tarn.Client.Tests.Net;

/// <summary>
/// The few client tests that need the development server over real sockets. They step frames to a
/// generous wall-clock deadline (never sleeping) and run alone, because they start an engine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealSocketCollection
{
    public const string Name = "Real sockets";

    /// <summary>
    /// Steps frames until the condition holds, or fails once the wall-clock deadline passes. Each frame
    /// lasts the real time since the one before, so time limits counted in frame time match the socket's.
    /// </summary>
    public static void StepUntil(NetEngine engine, Func<bool> condition, int seconds = 60)
    {
        var started = Stopwatch.GetTimestamp();
        var last = started;
        var step = engine.Host.FrameStep;
        try
        {
            while (!condition())
            {
                var now = Stopwatch.GetTimestamp();
                Assert.True(Stopwatch.GetElapsedTime(started, now).TotalSeconds < seconds, "the condition did not hold within " + seconds + " s");
                engine.Host.FrameStep = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                last = now;
                engine.Step();
                // Gives the transfer's pool thread the core when the machine has only one.
                Thread.Yield();
            }
        }
        finally
        {
            engine.Host.FrameStep = step;
        }
    }
}
