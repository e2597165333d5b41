/*
 * Follows a LuaModule through its life: PreInit creates the state, the start routine run by
 * ScriptHost.Start binds it and runs Main.lua and OnLuaInit, the loop drives the beats on each
 * engine step, and Close frees the state. Most tests begin from ScriptHost.Started, while those
 * about start-up or closing build the host themselves and call the stages one at a time. Results
 * are read back from Lua globals or from the errors the host recorded.
 */
using TarnEngine.Lua;
using Tessaline;

namespace Client.Tests.Script;

public sealed class ScriptStateTests
{
    [Fact]
    public void Binding_runs_on_a_background_thread_and_the_start_routine_waits_for_its_flag()
    {
        using var host = new ScriptHost();
        // The first entry records whether the Tessaline table existed when Main.lua ran, which
        // proves that binding had finished by then. The second shows that OnLuaInit came later and
        // was given LuaHeadCode as its argument.
        host.Write("Main.lua", """
            order = { "main:" .. tostring(Tessaline ~= nil) }
            function OnLuaInit(code) order[#order + 1] = "init:" .. code end
            """);
        LuaEngine.GameConst.LuaHeadCode = "HC";
        host.Module.PreInit(true);
        var state = host.Module.lua;
        // A second PreInit must keep the existing state; a replacement would leave the binding
        // already begun working on a state the module no longer holds.
        host.Module.PreInit(true);
        Assert.Same(state, host.Module.lua);

        host.Start();

        Assert.True(host.Module.hasLuaBindDone);
        Assert.True(host.Module.HasInitCompleted);
        Assert.NotNull(host.Module.loop);
        Assert.Equal(new object[] { "main:true", "init:HC" }, ((LuaTableRef)host.Run("return order")[0]!).ToArray());
        // LuaHeadCode is static and outlives the host, so it is emptied again for the tests that
        // follow.
        LuaEngine.GameConst.LuaHeadCode = string.Empty;
    }

    [Fact]
    public void Closing_right_after_the_binding_starts_waits_for_it_instead_of_freeing_the_state_under_it()
    {
        // How far the binding has got when Close is called varies from run to run, so the sequence
        // is repeated with a fresh host each time.
        for (var i = 0; i < 5; i++)
        {
            using var host = new ScriptHost();
            host.Module.PreInit(true);
            host.Module.Close();
            Assert.True(host.Module.hasLuaBindDone);
            Assert.Null(host.Module.lua);
        }
    }

    [Fact]
    public void The_start_routine_without_an_earlier_state_binds_inline_and_the_loop_drives_the_beats()
    {
        using var host = ScriptHost.Started("""
            function OnLuaInit() end
            ticks, lates = 0, 0
            UpdateBeat:Add(function() ticks = ticks + 1 end)
            LateUpdateBeat:Add(function() lates = lates + 1 end)
            """);
        // Three steps must give exactly three calls of each beat, so none may have run before
        // Start returned.
        host.Step(3);
        Assert.Equal(new object[] { 3.0, 3.0 }, host.Run("return ticks, lates"));
    }

    /// <summary>
    /// The cases are a Main.lua without OnLuaInit, an OnLuaInit that raises, and, for null, no
    /// Main.lua at all. In each the error comes out of the start routine itself, and the module
    /// must not report itself as initialised.
    /// </summary>
    [Theory]
    [InlineData("x = 1", "OnLuaInit")]
    [InlineData("function OnLuaInit() error('init broke') end", "init broke")]
    [InlineData(null, "Main")]
    public void A_missing_or_failing_entry_point_ends_the_start_routine(string? main, string expected)
    {
        using var host = new ScriptHost();
        if (main is not null)
        {
            host.Write("Main.lua", main);
        }

        var e = Assert.Throws<LuaException>(() => host.Start());
        Assert.Contains(expected, e.Message);
        Assert.False(host.Module.HasInitCompleted);
    }

    [Fact]
    public void A_missing_file_names_every_place_looked_at()
    {
        using var host = ScriptHost.Started();
        var e = Assert.Throws<LuaException>(() => host.Module.DoFile("Logic/Nope"));
        // The message gives the name as it was asked for, then the path made from the host's
        // search pattern.
        Assert.Contains("cannot open Logic/Nope", e.Message);
        Assert.Contains($"no file '{host.Scripts}/Logic/Nope.lua'", e.Message);
    }

    [Fact]
    public void CallFunction_resolves_dotted_names_and_returns_none_for_missing_functions()
    {
        using var host = ScriptHost.Started("""
            function OnLuaInit() end
            Game = { Sum = function(a, b) return a + b end, Fail = function() error("game broke") end }
            function Twice(x) return x * 2 end
            """);
        Assert.Equal(new object[] { 5.0 }, host.Module.CallFunction("Game.Sum", 2, 3));
        Assert.Equal(new object[] { 8.0 }, host.Module.CallFunction("Twice", 4));
        // A missing function and a missing table before the dot both give null, so a caller can
        // invoke optional hooks without checking first. An error raised inside a function that
        // does exist still comes out as an exception.
        Assert.Null(host.Module.CallFunction("Game.OnGamePause"));
        Assert.Null(host.Module.CallFunction("Nowhere.OnGamePause"));
        var e = Assert.Throws<LuaException>(() => host.Module.CallFunction("Game.Fail"));
        Assert.Contains("game broke", e.Message);
        Assert.Contains("stack traceback", e.Message);
    }

    [Fact]
    public void A_script_error_in_the_update_beat_is_logged_once_and_the_next_frame_runs_again()
    {
        using var host = ScriptHost.Started("""
            function OnLuaInit() end
            calls = 0
            UpdateBeat:Add(function() calls = calls + 1 error("beat broke") end)
            """);
        // The stack height is taken before the failing frames, so anything a failed call left on
        // the Lua stack would show as a difference at the end.
        var top = host.State.LuaGetTop();
        host.Step(3);
        // The handler raises in all three frames but one error is logged, while calls reaches 3:
        // the repeat is silenced, not the handler.
        Assert.Single(host.Errors, m => m.Contains("beat broke"));
        Assert.Equal(new object[] { 3.0 }, host.Run("return calls"));
        Assert.Equal(top, host.State.LuaGetTop());
    }

    [Fact]
    public void A_missing_beat_table_stops_the_loop_for_good()
    {
        using var host = ScriptHost.Started("function OnLuaInit() end LateUpdateBeat = nil");
        host.Step(3);
        // A single error over three steps shows that the loop ended at the first failure and did
        // not try again in later frames.
        Assert.Single(host.Errors, m => m.Contains("Lua table LateUpdateBeat not exists"));
        Assert.True(host.Module.loop == null);
    }

    [Fact]
    public void Close_disposes_the_state_even_before_the_loop_and_twice_is_harmless()
    {
        using var host = new ScriptHost();
        host.Module.PreInit(false);
        host.Module.Close();
        Assert.Null(host.Module.lua);
        // The state is already gone here, so Close has to accept a null state. ScriptHost.Dispose
        // relies on the same rule when it closes the module once more.
        host.Module.Close();
    }

    [Fact]
    public void Routine_functions_resume_a_coroutine_after_its_wait()
    {
        using var host = ScriptHost.Started();
        host.Run("""
            log = {}
            coroutine.start(function()
              log[#log + 1] = "a"
              coroutine.step()
              log[#log + 1] = "b"
              coroutine.wait(0.05)
              log[#log + 1] = "c"
            end)
            """);
        // The coroutine runs at once up to its first yield, so "a" is logged before any frame. One
        // step then passes coroutine.step, and the ten later steps must cover the 0.05 seconds of
        // coroutine.wait.
        Assert.Equal(new object[] { 1.0 }, host.Run("return #log"));
        host.Step();
        Assert.Equal(new object[] { 2.0 }, host.Run("return #log"));
        host.Step(10);
        Assert.Equal(new object[] { "c" }, host.Run("return log[3]"));
    }
}
