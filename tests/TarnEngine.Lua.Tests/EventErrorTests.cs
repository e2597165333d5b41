namespace TarnEngine.Lua.Tests;

/// <summary>Listener errors of the script side's events, on whichever runtime the process runs.</summary>
public sealed class EventErrorTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public void Dispose() => lua.Dispose();

    // Fires UpdateBeat once; the text it raised, or null.
    private string? Beat()
    {
        var s = lua.State;
        var top = s.LuaGetTop();
        var status = s.Update(0.1f, 0.1f);
        var raised = status == 0 ? null : LuaStateRef.ToStringValue(s.L, -1);
        s.LuaSetTop(top);
        return raised;
    }

    // How each failing listener is added, and how the event is fired: a plain function, a method with its
    // object, and an event fired with arguments (PUC's xpcall cannot pass them on).
    [Theory]
    [InlineData("UpdateBeat:Add(bad)", "UpdateBeat:ErrorCount(bad)", true)]
    [InlineData("UpdateBeat:Add(obj.Bad, obj)", "UpdateBeat:ErrorCount(obj.Bad, obj)", true)]
    [InlineData("custom:Add(bad); UpdateBeat:Add(function() custom(1, 2) end)", "custom:ErrorCount(bad)", false)]
    public void A_failing_listener_is_reported_once_per_message_and_the_others_keep_running(string add, string count, bool traced)
    {
        lua.Run("""
            log, frame = {}, 0
            custom = event("custom")
            function bad(self) frame = frame + 1; if frame > 2 then error("second fault") end error("first fault") end
            obj = { Bad = function(self) assert(self == obj); bad() end }
            UpdateBeat:Add(function() log[#log + 1] = "a" end)
            """);
        lua.Run(add);
        lua.Run("""UpdateBeat:Add(function() log[#log + 1] = "c" end)""");

        var raised = Enumerable.Range(0, 5).Select(_ => Beat()).ToArray();

        Assert.Equal("acacacacac", lua.Run("return table.concat(log)")[0]);
        Assert.Contains("first fault", raised[0]);
        Assert.Null(raised[1]);
        Assert.Contains("second fault", raised[2]);
        Assert.DoesNotContain("first fault", raised[2]);
        Assert.Null(raised[3]);
        Assert.Null(raised[4]);
        Assert.Equal(5.0, lua.Run("return " + count)[0]);
        // The report carries the listener's own traceback, not only the beat's.
        if (traced || Environment.GetEnvironmentVariable("TARN_LUA_RUNTIME") != "puc")
            Assert.Contains("chunk:3: in function", raised[0]);
    }

    [Fact]
    public void A_listener_whose_messages_keep_changing_stops_being_reported_but_is_still_counted()
    {
        lua.Run("n = 0; function changing() n = n + 1; error('fault ' .. n, 0) end; UpdateBeat:Add(changing)");
        var raised = Enumerable.Range(0, 20).Select(_ => Beat()).ToArray();
        Assert.Equal(9, raised.Count(r => r is not null));
        Assert.Contains("counted, not reported", raised[8]);
        Assert.Equal(20.0, lua.Run("return UpdateBeat:ErrorCount(changing)")[0]);
    }

    [Fact]
    public void Errors_of_several_listeners_in_one_frame_are_raised_together()
    {
        lua.Run("UpdateBeat:Add(function() error('one', 0) end); UpdateBeat:Add(function() error({}) end)");
        var raised = Beat();
        Assert.Contains("one", raised);
        Assert.Contains("(error object is a table value)", raised);
        Assert.Null(Beat());
    }
}
