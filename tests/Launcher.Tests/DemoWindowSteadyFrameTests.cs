using Tarn.Client.Tests.Demo;
using TarnEngine;

namespace Tarn.Launcher.Tests;

/// <summary>
/// The demo in a window, run in this process: once its timed events are held, a drawn frame allocates
/// nothing (the headless count is in the client's tests; this one adds the window's drawing and sound
/// device, and the frame times of a loaded machine). 300 frames; <c>TARN_STEADY_FRAMES</c> counts more.
/// </summary>
[Collection(InProcessGameCollection.Name)]
public sealed class DemoWindowSteadyFrameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-steady-").FullName;

    public DemoWindowSteadyFrameTests() => Application.dataRoot = Path.Combine(_dir, "data");

    public void Dispose()
    {
        Program.AfterFrame = null;
        Application.dataRoot = null!;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_drawn_frame_without_a_demo_event_allocates_nothing()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run under Xvfb (test.sh does)");
        var count = DemoEventHold.FrameCount(300);
        var ready = false;
        void OnLog(string message, string stack, LogType type) => ready |= message.Contains("Demo menu: ready", StringComparison.Ordinal);
        Application.logMessageReceived += OnLog;
        var perFrame = new List<long>(count);
        var readyAt = -1;
        long last = 0;
        Program.AfterFrame = frame =>
        {
            if (!ready)
                return frame < 6000;
            if (readyAt < 0)
                readyAt = frame;
            var step = frame - readyAt;
            if (step == 300)
            {
                DemoEventHold.Apply();
            }
            // Events already running end first; each frame is then counted from the end of the one before.
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (step > 900)
                perFrame.Add(now - last);
            last = GC.GetAllocatedBytesForCurrentThread();
            return perFrame.Count < count;
        };

        int code;
        try
        {
            code = InProcessGame.Run(1280, 720);
        }
        finally
        {
            Application.logMessageReceived -= OnLog;
        }

        Assert.Equal(0, code);
        Assert.True(readyAt >= 0, "the demo's menu never became ready");
        Assert.Equal(count, perFrame.Count);
        var allocating = perFrame.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes != 0).ToList();
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {count} steady frames allocated ({allocating.Sum(f => f.bytes)} B): "
            + string.Join(", ", allocating.Take(10).Select(f => $"frame {f.frame}: {f.bytes} B")));
    }
}
