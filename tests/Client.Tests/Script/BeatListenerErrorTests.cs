/*
 * Runs a Lua script with failing and counting listeners on both beats for 30 frames, then reads
 * the Lua counters and the host's logged errors. Each failing listener is added before a counting
 * one, so a counter reaches 30 only if dispatch goes on past the error.
 */
namespace Client.Tests.Script;

/// <summary>Listener errors in the per-frame beats, as the loop and the engine log see them.</summary>
public sealed class BeatListenerErrorTests
{
    [Fact]
    public void A_failing_listener_leaves_the_others_running_and_is_logged_once_per_message()
    {
        using var host = ScriptHost.Started("""
            function OnLuaInit() end
            ticks, lates, frame = 0, 0, 0
            function broken() frame = frame + 1; if frame > 10 then error("beat broke again") end error("beat broke") end
            UpdateBeat:Add(broken)
            UpdateBeat:Add(function() ticks = ticks + 1 end)
            LateUpdateBeat:Add(function() error("late broke") end)
            LateUpdateBeat:Add(function() lates = lates + 1 end)
            """);
        var top = host.State.LuaGetTop();

        host.Step(30);

        Assert.Equal(new object[] { 30.0, 30.0 }, host.Run("return ticks, lates"));
        // "beat broke" is also part of the longer message logged from frame 11 on, hence the
        // exclusion.
        Assert.Single(host.Errors, m => m.Contains("beat broke") && !m.Contains("beat broke again"));
        Assert.Single(host.Errors, m => m.Contains("beat broke again"));
        Assert.Single(host.Errors, m => m.Contains("late broke"));
        Assert.Equal(3, host.Errors.Count());
        // Counts raises, not messages: 10 of the first and 20 of the second.
        Assert.Equal(new object[] { 30.0 }, host.Run("return UpdateBeat:ErrorCount(broken)"));
        Assert.Equal(top, host.State.LuaGetTop());
    }
}
