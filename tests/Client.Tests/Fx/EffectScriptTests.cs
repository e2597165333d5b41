/*
 * Runs Lua code against the bound effect classes, to check that scripts can create, place and tune
 * effects as C# code does. The script asks for an effect through a callback and keeps it in the
 * global got, which a second chunk uses once the host has stepped the load to its end. Values go
 * back to C# as the chunk's results.
 */
using TarnEngine.Lua;
using Tessaline;
using VeskFramework;

namespace Client.Tests.Fx;

public sealed class EffectScriptTests : IDisposable
{
    private const string Hit = "fx/hit.prefab";
    private readonly FxHost host = new((Hit, EffectTemplates.Burst(1f)));
    private readonly LuaStateRef lua = new();

    public EffectScriptTests()
    {
        // Native libraries and class bindings are registered before Start, so that scripts find
        // them.
        lua.OpenNativeLibraries();
        LuaBinder.Bind(lua);
        lua.Start();
    }

    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Scripts_create_place_and_tune_effects_and_get_async_ones_through_a_callback()
    {
        lua.DoString("""
            got = nil
            VeskFramework.EffectFactory.CreateEffectAsync("fx/hit.prefab", function(c) got = c end)
            """);
        host.Env.StepUntil(() => lua.DoString("return got ~= nil")[0] is true);
        // The length is 1 second times 3 loops, the unknown parameter is ignored, and the text
        // given for length raises an error that pcall turns into ok = false.
        var result = lua.DoString("""
            local c = got
            c:SetParam("startPos", Vector3.New(1, 2, 3))
            c:SetParam("loopTimes", 3)
            c:SetParam("nothing", 1)
            c:SetFreedomEffect(Vector3.New(4, 5, 6), Vector3.New(0, 0, 0))
            c:TurnOn()
            local ok, err = pcall(function() c:SetParam("length", "long") end)
            return c.startPos.y, c.length, c.loopTimes, c.turnOn, ok, VeskFramework.MOUNTTYPE.WorldPoint ~= nil, PlayControl.HIDE_LAYER
            """);
        Assert.Equal(2.0, result[0]);
        Assert.Equal(3.0, (double)result[1]!, 4);
        Assert.Equal(3.0, result[2]);
        Assert.Equal(true, result[3]);
        Assert.Equal(false, result[4]);
        Assert.Equal(true, result[5]);
        Assert.Equal("Level_1", result[6]);
    }
}
