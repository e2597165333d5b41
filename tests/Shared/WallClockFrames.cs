using System.Diagnostics;
using TarnEngine.Hosting;

namespace Tarn.Tests.Shared;

/// <summary>Frames for tests over real sockets, which answer in real time rather than in frames.</summary>
public static class WallClockFrames
{
    /// <summary>
    /// Steps frames until the condition holds, or fails once the wall-clock deadline passes; never
    /// sleeps. Each frame lasts the real time since the one before, so time limits counted in frame time
    /// match the socket's.
    /// </summary>
    public static void StepUntil(HeadlessHost host, Action step, Func<bool> condition, int seconds = 60)
    {
        var started = Stopwatch.GetTimestamp();
        var last = started;
        var frameStep = host.FrameStep;
        try
        {
            while (!condition())
            {
                var now = Stopwatch.GetTimestamp();
                Assert.True(Stopwatch.GetElapsedTime(started, now).TotalSeconds < seconds, "the condition did not hold within " + seconds + " s");
                host.FrameStep = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                last = now;
                step();
                // Gives the transfer's pool thread the core when the machine has only one.
                Thread.Yield();
            }
        }
        finally
        {
            host.FrameStep = frameStep;
        }
    }
}
