/*
 * Tests two input watchers: the shake monitor, which calls a Lua function when the acceleration
 * jumps, and the idle watcher, which reports when input stops and resumes. Both tests feed
 * injected input step by step and count the calls that come back. The idle watcher keeps static
 * state, so its tests reset it before and after use.
 */
using Client.Tests.Script;
using Quarnel;
using TarnEngine;
using VeskFramework;

namespace Client.Tests.World;

public sealed class WatcherTests
{
    /// <summary>
    /// The threshold passed is 2. For type 0 the cases bracket its square root: 1.414 squared is
    /// 1.9994 and stays quiet, 1.42 squared is 2.0164 and fires.
    /// </summary>
    [Theory]
    [InlineData(0, 1.414f, 0f, false)]
    [InlineData(0, 1.42f, 0f, true)]
    [InlineData(5, 10f, 0f, false)]
    [InlineData(1, 2.5f, 0f, true)]
    public void A_shake_triggers_above_the_threshold_of_its_kind(int type, float dx, float dy, bool fires)
    {
        using var host = ScriptHost.Started();
        host.Run("shakes = 0");
        var input = host.Headless.InjectedInput;
        input.Acceleration = Vector3.zero;
        host.Step();
        // Lua's load compiles the text into a function, which gives the monitor a function
        // reference without a named global.
        using (var f = host.State.GetFunction("load")!)
        {
            var fn = (TarnEngine.Lua.LuaFunctionRef)f.Call("shakes = shakes + 1")[0]!;
            ShakeMonitor.StartShakeMonitor(fn, 2f, type, false);
        }
        // This step still sees zero acceleration, so the next one sees a jump of exactly (-dx,
        // -dy).
        host.Step();
        input.Acceleration = new Vector3(-dx, -dy, 0f);
        host.Step();
        Assert.Equal(fires ? 1.0 : 0.0, host.Run("return shakes")[0]);
        ShakeMonitor.StopShakeMonitor();
    }

    [Fact]
    public void The_idle_watcher_reports_each_change_once()
    {
        using var host = ScriptHost.Started();
        WatcherSystem.Reset();
        host.Run("""
            states = {}
            VeskFramework.WatcherSystem.SetInputStateChanged(function(idle) states[#states + 1] = tostring(idle) end)
            VeskFramework.WatcherSystem.InputWatcherDuration = 2
            VeskFramework.WatcherSystem.SetInputWatcherEnable(true)
            """);
        // 180 steps, meant as 3 seconds at 60 a second, pass the duration of 2 and go on idling,
        // so a repeated report would show as a second 'true'.
        for (int i = 0; i < 60 * 3; i++)
        {
            host.Step();
            WatcherSystem.OnUpdate();
        }
        Assert.Equal("true", host.Run("return table.concat(states, ',')")[0]);
        host.Headless.InjectedInput.PressKey(KeyCode.Space);
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            WatcherSystem.OnUpdate();
        }
        Assert.Equal("true,false", host.Run("return table.concat(states, ',')")[0]);
        WatcherSystem.Reset();
    }

    [Fact]
    public void Without_a_script_state_the_idle_watcher_reports_to_a_client_callback()
    {
        using var fixture = new EngineFixture();
        WatcherSystem.Reset();
        var states = new List<bool>();
        WatcherSystem.OnInputStateChanged(new ClientCallback<bool>(states.Add));
        WatcherSystem.InputWatcherDuration = 2;
        WatcherSystem.SetInputWatcherEnable(true);
        for (int i = 0; i < 60 * 3; i++)
        {
            fixture.Frames(1);
            WatcherSystem.OnUpdate();
        }

        Assert.Equal([true], states);
        WatcherSystem.Reset();
    }
}
