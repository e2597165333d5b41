using Quarnel.UI;
using Tarn.Client.Tests.Startup;

namespace Tarn.Client.Tests.Demo;

/// <summary>The whole demo, headless, once it has started: a frame without an event makes no garbage.</summary>
[Collection(StartupCollection.Name)]
public sealed class DemoSteadyFrameTests
{
    [Fact]
    public async Task Frames_without_a_demo_event_allocate_nothing()
    {
        await using var h = await new StartupHarness().StartDemoAsync();
        var game = h.Boot(realScripts: true);
        Game.AutoConfirm = true;
        h.StepUntil(() => game.isGameStarted && h.Logs.Contains("Demo menu: ready"), maxFrames: 3600, frameMs: 1000.0 / 60);
        h.Step(600);
        DemoEventHold.Apply();
        // Events already running (a number rising, a tween, the courier's last legs) end first.
        h.Step(900);

        var perFrame = new long[DemoEventHold.FrameCount(600)];
        for (var i = 0; i < perFrame.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var allocating = perFrame.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes != 0).Take(10).Select(f => $"frame {f.frame}: {f.bytes} B");
        Assert.True(perFrame.All(b => b == 0), "steady frames allocated: " + string.Join(", ", allocating));
    }
}
