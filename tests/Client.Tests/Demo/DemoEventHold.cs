using TarnDemo;
using TarnEngine;
using Tessaline;

namespace Tarn.Client.Tests.Demo;

/// <summary>
/// Holds every timed event of the running demo (battle numbers, comments, notices, compass turns, the
/// gift's flights, the hero's walk and colour changes, post-effect pulses, the day-night and music checks,
/// the courier's next round, the start's local notification, due by the wall clock), so that the frames
/// left are its steady frames: animations, particles, cameras, walkers and the per-frame scripts go on.
/// Events already under way still end.
/// </summary>
internal static class DemoEventHold
{
    private const string HoldScripts = """
        local fx = Game.fxWidgets
        fx.nextComment, fx.nextNotice, fx.nextTurn = math.huge, math.huge, math.huge
        fx.FlyGift = function() end
        Game.hero.clock = -math.huge
        Game.demoPostFx.nextPulse = math.huge
        if Game.demoPostFx.pulseOff ~= nil then Game.demoPostFx.pulseOff = math.huge end
        Game.render.interval = math.huge
        require("Logic/DemoSoundtrack").interval = math.huge
        Game.entities.WalkRound = function() end
        KrelSDK.LocalNotificationAgent.CancelAllLocalNotifications()
        """;

    public static void Apply()
    {
        SceneObject.Find("demo_FxWidgets")!.GetComponent<DemoBattleNumbers>()!.enabled = false;
        LuaModule.Instance!.lua!.DoString(HoldScripts);
    }

    /// <summary>Frames to count: <c>TARN_STEADY_FRAMES</c> when set (the benchmark page's longer runs), else <paramref name="fallback"/>.</summary>
    public static int FrameCount(int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable("TARN_STEADY_FRAMES"), out var n) && n > 0 ? n : fallback;
}
