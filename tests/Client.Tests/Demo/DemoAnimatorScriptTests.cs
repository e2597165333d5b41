/*
 * Hands an Animator to a Lua function and checks that the speed written there arrives on the C#
 * object, that setting a trigger logs no script error, and that an animator without a controller
 * reports itself uninitialised.
 */
using Client.Tests.Script;
using TarnEngine;
using TarnEngine.Lua;

namespace Client.Tests;

public sealed class DemoAnimatorScriptTests
{
    [Fact]
    public void A_script_holding_an_animator_sets_its_speed_and_triggers()
    {
        using var host = ScriptHost.Started();
        var animator = new SceneObject("DemoCharacter").AddComponent<Animator>();
        using var drive = (LuaFunctionRef)host.Run("""
            return function(a)
                a.speed = 0.5
                a:SetTrigger("ToWalk")
                return a.isInitialized
            end
            """)[0]!;
        var r = drive.Call(animator);
        Assert.Equal(0.5f, animator.speed);
        Assert.Equal(false, r[0]);
        Assert.Empty(host.Errors);
    }
}
