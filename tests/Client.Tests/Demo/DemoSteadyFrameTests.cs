using Quarnel.UI;
using Tarn.Client.Tests.Startup;
using TarnEngine.Hosting;

namespace Tarn.Client.Tests.Demo;

/// <summary>The whole demo, headless, once it has started: a frame without an event makes no garbage.</summary>
[Collection(StartupCollection.Name)]
public sealed class DemoSteadyFrameTests
{
    // On a loaded machine a window frame can take seconds: such a frame passes several walk cycles at once,
    // and whatever fires for them all together (footsteps on one sound source) must not grow a table then.
    private static readonly float[] LongFrames = [0.35f, 0.9f, 1.6f, 2.7f, 0.6f, 1.2f];

    // A loaded machine's frame before the count: what is sized by the frames of a slow start (a trail's
    // points) must not grow once the frames get quick.
    private const float SlowFrame = 0.35f;

    [Fact]
    public async Task Frames_without_a_demo_event_allocate_nothing_quick_or_long_after_a_slow_start()
    {
        await using var h = await new StartupHarness().StartDemoAsync();
        var game = h.Boot(realScripts: true);
        Game.AutoConfirm = true;
        h.StepUntil(() => game.isGameStarted && h.Logs.Contains("Demo menu: ready"), maxFrames: 3600, frameMs: 1000.0 / 60);
        var host = (HeadlessHost)TarnEngine.Engine.Current!.Host;
        host.FrameStep = SlowFrame;
        h.Step(600);
        DemoEventHold.Apply();
        // Events already running (a number rising, a tween, the courier's last legs) end first.
        h.Step(900);

        var perFrame = new long[DemoEventHold.FrameCount(600)];
        for (var i = 0; i < perFrame.Length; i++)
        {
            host.FrameStep = i % 10 == 9 ? LongFrames[i / 10 % LongFrames.Length] : 1f / 60f;
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var allocating = perFrame.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes != 0).Take(10)
            .Select(f => $"frame {f.frame}{(f.frame % 10 == 9 ? " (long)" : "")}: {f.bytes} B");
        Assert.True(perFrame.All(b => b == 0), "steady frames allocated: " + string.Join(", ", allocating));
    }
}
