using Quarnel.UI;
using Tarn.Client.Tests.Startup;
using TarnDemo;
using TarnEngine;
using Tessaline;

namespace Tarn.Client.Tests.Demo;

/// <summary>The whole demo, headless, once it has started: a frame without an event makes no garbage.</summary>
[Collection(Tarn.Client.Tests.Assets.EngineCollection.Name)]
public sealed class DemoSteadyFrameTests
{
    // Holds every timed event of the demo (battle numbers, comments, notices, compass turns, the gift's
    // flights, the hero's walk and colour changes, post-effect pulses, the day-night and music checks,
    // the courier's next round): what is left is the demo's steady frame, its animations, particles,
    // cameras, walkers and its per-frame scripts still running.
    private const string HoldEvents = """
        local fx = Game.fxWidgets
        fx.nextComment, fx.nextNotice, fx.nextTurn = math.huge, math.huge, math.huge
        fx.FlyGift = function() end
        Game.hero.clock = -math.huge
        Game.demoPostFx.nextPulse = math.huge
        if Game.demoPostFx.pulseOff ~= nil then Game.demoPostFx.pulseOff = math.huge end
        Game.render.interval = math.huge
        require("Logic/DemoSoundtrack").interval = math.huge
        Game.entities.WalkRound = function() end
        """;

    [Fact]
    public async Task Frames_without_a_demo_event_allocate_nothing()
    {
        await using var h = await new StartupHarness().StartDemoAsync();
        var game = h.Boot(realScripts: true);
        Game.AutoConfirm = true;
        h.StepUntil(() => game.isGameStarted && UIModule.Instance!.UIDict.Values.Any(s => s.TemplatePath == "demo/DemoWindow" && s.Controller != null),
            maxFrames: 3600, frameMs: 1000.0 / 60);
        h.Step(600);
        SceneObject.Find("demo_FxWidgets")!.GetComponent<DemoBattleNumbers>()!.enabled = false;
        LuaModule.Instance!.lua!.DoString(HoldEvents);
        // Events already running (a number rising, a tween, the courier's last legs) end first.
        h.Step(900);

        // TARN_STEADY_FRAMES counts a longer run (the benchmark page's 10,000 frames).
        var count = int.TryParse(Environment.GetEnvironmentVariable("TARN_STEADY_FRAMES"), out var n) && n > 0 ? n : 600;
        var perFrame = new long[count];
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
