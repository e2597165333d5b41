/*
 * Exercises the managed side of the Lua runtime: function and table handles, stepwise calls, value
 * types and frame hooks. A stepwise call goes through BeginPCall, Push, PCall, the Check reads and
 * EndPCall, and the tests compare the stack top before and after to prove that it balances. The
 * class belongs to the heap collection because one test measures memory, and its constructor
 * registers the native callback Fail, which scripts call to raise a managed exception.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua.Tests;

[Collection(HeapCollection.Name)]
public sealed unsafe class RuntimeTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public RuntimeTests()
    {
        // A null module name targets the globals, which is why scripts can call Fail without a
        // prefix.
        lua.State.BeginModule(null);
        lua.State.RegFunction("Fail", &Fail);
        lua.State.EndModule();
    }

    public void Dispose() => lua.Dispose();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fail(IntPtr L)
    {
        // An exception must not leave an UnmanagedCallersOnly method, as that would end the
        // process. Everything is caught here and handed to Lua as an error, which the script's
        // pcall then receives.
        try
        {
            _ = new byte[64];
            throw new InvalidOperationException("managed failure " + LuaStack.CheckNumber(L, 1));
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [Fact]
    public void Error_storms_in_both_directions_leave_stack_and_heaps_flat()
    {
        var s = lua.State;
        var catcher = s.DoString("return function(i) local ok, e = pcall(Fail, i) assert(not ok and e:find('managed failure')) end")[0] as LuaFunctionRef;
        var thrower = s.DoString("return function(i) error('script failure ' .. i) end")[0] as LuaFunctionRef;
        // Each round sends one managed exception into a script's pcall and one script error out as
        // a LuaException. The forced collections at rounds 0, 2500, 5000 and 7500 make the runtime
        // collect in the middle of the storm.
        void Storm()
        {
            for (var i = 0; i < 10_000; i++)
            {
                catcher!.BeginPCall();
                catcher.Push(i);
                catcher.PCall();
                catcher.EndPCall();
                var e = Assert.Throws<LuaException>(() => thrower!.Call(i));
                Assert.StartsWith("chunk:1: script failure", e.Message);
                if (i % 2500 == 0)
                {
                    GC.Collect();
                }
            }
        }

        var top = s.LuaGetTop();
        // The first storm is a warm-up, so one-time allocations such as caches and compiled code
        // fall before the baseline and only growth per round is measured.
        Storm();
        s.LuaGC();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var luaBefore = lua_gc(s.L, LUA_GCCOUNT, 0);
        var managedBefore = GC.GetTotalMemory(true);
        Storm();
        s.LuaGC();
        Assert.Equal(top, s.LuaGetTop());
        // LUA_GCCOUNT is in kilobytes, so 64 KB over 10,000 rounds tolerates under 7 bytes a
        // round. The managed limit of 1 MiB allows about 105 bytes a round.
        Assert.InRange(lua_gc(s.L, LUA_GCCOUNT, 0), 0, luaBefore + 64);
        Assert.InRange(GC.GetTotalMemory(true), 0, managedBefore + (1 << 20));
        Assert.Equal(new object?[] { 2.0 }, s.DoString("return 1 + 1"));
    }

    [Fact]
    public void Stepwise_calls_nest_and_read_typed_results()
    {
        var f = lua.State.DoString("return function(a, b, s) return a + b, s .. '!', a > b, nil end")[0] as LuaFunctionRef;
        var top = lua.State.LuaGetTop();
        f!.BeginPCall();
        f.Push(2.0);
        f.Push(3);
        f.Push("x");
        f.PCall();
        Assert.Equal(5.0, f.CheckNumber());
        // A whole call runs between two reads of the outer one; the next read must still give the
        // outer call's second result, "x!".
        var inner = lua.State.GetFunction("tostring")!;
        Assert.Equal(new object?[] { "7" }, inner.Call(7));
        Assert.Equal("x!", f.CheckString());
        Assert.False(f.CheckBoolean());
        Assert.Null(f.CheckObject<string>());
        f.EndPCall();
        Assert.Equal(top, lua.State.LuaGetTop());

        // With only one argument b is nil, so a + b fails. EndPCall is still called after the
        // failed PCall, and the top must come back to where it was.
        f.BeginPCall();
        f.Push(1);
        Assert.Contains("attempt to perform arithmetic", Assert.Throws<LuaException>(f.PCall).Message);
        f.EndPCall();
        Assert.Equal(top, lua.State.LuaGetTop());

        // Numeric strings read as numbers, as arguments do; an inner call left open ends with the outer one.
        var echo = lua.State.DoString("return function(...) return ... end")[0] as LuaFunctionRef;
        f.BeginPCall();
        f.Push(2.0);
        f.Push(3);
        f.Push("x");
        f.PCall();
        // Opened while the call of f is still open, so the two are nested and EndPCall on f has to
        // unwind both.
        echo!.BeginPCall();
        echo.Push("12");
        echo.Push(0);
        echo.Push("y");
        echo.PCall();
        Assert.Equal(12.0, echo.CheckNumber());
        Assert.Equal(0.0, echo.CheckNumber());
        Assert.Equal("number expected, got string", Assert.Throws<LuaException>(() => echo.CheckNumber()).Message);
        f.EndPCall();
        Assert.Equal(top, lua.State.LuaGetTop());
        Assert.Equal("no stepwise call of this function is open", Assert.Throws<LuaException>(() => echo.CheckNumber()).Message);
        // The call has already ended with the outer one, so this checks that a surplus EndPCall
        // does nothing instead of throwing.
        echo.EndPCall();
        Assert.Equal(new object?[] { 5.0 }, f.Call(2, 3, "z").Take(1).ToArray());
    }

    [Fact]
    public void A_closed_state_ends_its_open_stepwise_calls()
    {
        // Handles keep the state's pointer: once the state closes, no step may reach it.
        var s = new LuaStateRef();
        // Uses a state of its own, since it is closed in the middle of a call.
        var f = (LuaFunctionRef)s.DoString("return function(a) return a end")[0]!;
        f.BeginPCall();
        f.Push(1.0);
        s.Dispose();
        // Push, BeginPCall and Call report the disposed handle, PCall and CheckNumber report that
        // no call is open, and EndPCall stays silent so that cleanup code can still run.
        Assert.Equal("LuaFunction has been disposed", Assert.Throws<LuaException>(() => f.Push(2.0)).Message);
        Assert.Equal("no stepwise call of this function is open", Assert.Throws<LuaException>(() => f.PCall()).Message);
        Assert.Equal("no stepwise call of this function is open", Assert.Throws<LuaException>(() => f.CheckNumber()).Message);
        f.EndPCall();
        Assert.Equal("LuaFunction has been disposed", Assert.Throws<LuaException>(() => f.BeginPCall()).Message);
        Assert.Equal("LuaFunction has been disposed", Assert.Throws<LuaException>(() => f.Call()).Message);
    }

    [Fact]
    public void Disposed_handles_are_released_at_collect_and_equal_null()
    {
        var s = lua.State;
        // The __index handler raises an error, so a null for "missing" proves that the indexer
        // reads the table raw. Length counts the array entries 10 and 20, while ToDictionary also
        // holds name and f, which makes 4.
        var table = s.DoString("t = setmetatable({ 10, 20, name = 'n', f = print }, { __index = function() error('no') end }) return t")[0] as LuaTableRef;
        Assert.Equal(2, table!.Length);
        Assert.Equal(20.0, table[2]);
        Assert.Equal("n", table["name"]);
        Assert.Null(table["missing"]);
        Assert.Equal(new object?[] { 10.0, 20.0 }, table.ToArray());
        Assert.Equal(4, table.ToDictionary().Count);
        Assert.True(table == s.GetTable("t"));
        table["name"] = "m";
        Assert.Equal("m", s.DoString("return t.name")[0]);

        var f = s.GetFunction("print")!;
        // The handle counts its owners: AddRef makes two, the first Dispose leaves one and the
        // handle usable, and the second makes it compare equal to null.
        f.AddRef();
        f.Dispose();
        Assert.True(f != null);
        // Read while the handle is still live, as the slot is looked up again after the last
        // Dispose.
        var reference = f.Reference;
        f.Dispose();
        Assert.True(f == null);
        Assert.Equal("LuaFunction has been disposed", Assert.Throws<LuaException>(() => f!.Call()).Message);
        Assert.Equal(1, s.PendingUnrefCount);
        // Disposing only queues the release, so the registry slot must still hold the function
        // until Collect runs.
        lua_rawgeti(s.L, LUA_REGISTRYINDEX, reference);
        Assert.Equal(LUA_TFUNCTION, lua_type(s.L, -1));
        lua_settop(s.L, -2);
        s.Collect();
        Assert.Equal(0, s.PendingUnrefCount);
        lua_rawgeti(s.L, LUA_REGISTRYINDEX, reference);
        // A freed slot may hold some other value, so the check is only that the function is gone.
        Assert.NotEqual(LUA_TFUNCTION, lua_type(s.L, -1));
        lua_settop(s.L, -2);
        Assert.Null(s.GetFunction("Nope.Nothing", false));
    }

    [Fact]
    public void Value_types_round_trip_through_script_tables()
    {
        var f = lua.State.DoString("return function(v, q, c, w) return v + Vector3.New(1, 1, 1), q, c * 2, w end")[0] as LuaFunctionRef;
        var r = f!.Call(new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1), new Color(0.25f, 0.5f, 0, 1), new Vector2(4, 5));
        // (1,2,3) + (1,1,1) gives (2,3,4). The doubled colour keeps an alpha of 2, so components
        // aren't clamped to 1 on the way.
        Assert.Equal(new object?[] { new Vector3(2, 3, 4), new Quaternion(0, 0, 0, 1), new Color(0.5f, 1, 0, 2), new Vector2(4, 5) }, r);
        Assert.Equal(true, lua.State.DoString("return getmetatable(Ray.New(Vector3.New(), Vector3.New(0, 0, 2))) == Ray and Bounds.New(Vector3.New(), Vector3.New(2, 2, 2)):Contains(Vector3.New(1, 1, 1))")[0]);
    }

    [Fact]
    public void Frame_hooks_fire_beats_in_order_and_report_errors_by_status()
    {
        var s = lua.State;
        // b removes itself while the beat is running: c must still fire in that pass, and b must
        // be missing from the next. Two updates with one late update between them therefore log
        // a,b,c, then late0.5, then a,c.
        s.DoString("""
            log = {}
            local a = { Tick = function(self, ...) log[#log + 1] = 'a' end }
            function b() log[#log + 1] = 'b'; UpdateBeat:Remove(b) end
            function c() log[#log + 1] = 'c' end
            UpdateBeat:Add(a.Tick, a); UpdateBeat:Add(b); UpdateBeat:Add(c)
            LateUpdateBeat:Add(function() log[#log + 1] = 'late' .. Time.deltaTime end)
            """);
        var top = s.LuaGetTop();
        Assert.Equal(0, s.Update(0.5f, 1f));
        s.LuaSetTop(top);
        Assert.Equal(0, s.LateUpdate());
        s.LuaSetTop(top);
        Assert.Equal(0, s.Update(0.5f, 1f));
        s.LuaSetTop(top);
        Assert.Equal("a,b,c,late0.5,a,c", s.DoString("return table.concat(log, ',')")[0]);

        s.DoString("UpdateBeat:Add(function() error('beat failed') end)");
        // A failing beat doesn't throw; Update returns a nonzero status and leaves the message on
        // top of the stack, so it must be read before the top is reset.
        Assert.NotEqual(0, s.Update(0.1f, 0.1f));
        Assert.Contains("beat failed", LuaStateRef.ToStringValue(s.L, -1));
        s.LuaSetTop(top);
    }
}
