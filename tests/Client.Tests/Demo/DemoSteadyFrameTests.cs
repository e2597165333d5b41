using Quarnel.UI;
using Tarn.Client.Tests.Startup;

namespace Tarn.Client.Tests.Demo;

/// <summary>The whole demo, headless, once it has started: its frames without an event make no garbage.</summary>
[Collection(StartupCollection.Name)]
public sealed class DemoSteadyFrameTests
{
    [Fact]
    public async Task Frames_between_the_demos_events_allocate_nothing()
    {
        await using var h = await new StartupHarness().StartDemoAsync();
        var game = h.Boot(realScripts: true);
        Game.AutoConfirm = true;
        h.StepUntil(() => game.isGameStarted && UIModule.Instance!.UIDict.Values.Any(s => s.TemplatePath == "demo/DemoWindow" && s.Controller != null),
            maxFrames: 3600, frameMs: 1000.0 / 60);
        h.Step(600);

        // The demo's timed events (a battle number every 0.8 s, notices, comments, recolours and their
        // animations) allocate in about one frame in ten; every other frame must allocate nothing, so a
        // steady-path allocator shows as frames that all allocate the same few bytes.
        var perFrame = new long[600];
        for (var i = 0; i < perFrame.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var clean = perFrame.Count(b => b == 0);
        var common = perFrame.GroupBy(b => b).OrderByDescending(g => g.Count()).Take(5).Select(g => $"{g.Key} B in {g.Count()} frames");
        Assert.True(clean >= perFrame.Length * 8 / 10, $"{clean} of {perFrame.Length} frames allocated nothing; most common: {string.Join(", ", common)}");
    }
}
