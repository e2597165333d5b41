using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// The routine functions scripts call inside a coroutine: each names what to wait for, hands the coroutine
/// to an engine routine and yields it (the trampoline yields once the managed frame has returned).
/// </summary>
public static unsafe class LuaRoutineFunctions
{
    private static readonly WaitForFixedUpdate FixedStep = new();
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int WaitForSeconds(IntPtr L)
    {
        try
        {
            return Park(L, new TarnEngine.WaitForSeconds((float)LuaStack.CheckNumber(L, 1)));
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int WaitForFixedUpdate(IntPtr L)
    {
        try
        {
            return Park(L, FixedStep);
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int WaitForEndOfFrame(IntPtr L)
    {
        try
        {
            return Park(L, EndOfFrame);
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    /// <summary>Yield(nil) waits for the next frame; Yield(obj) waits on an engine wait object, routine or operation.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Yield(IntPtr L)
    {
        try
        {
            object? wait = null;
            if (lua_type(L, 1) is not (LUA_TNIL or LUA_TNONE))
            {
                wait = LuaStack.ToObject(L, 1) ?? throw LuaStack.TypeError(L, 1, "TarnEngine.YieldInstruction");
            }

            return Park(L, wait);
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    /// <summary>StopCoroutine(co): the engine never resumes the coroutine again; nil does nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int StopCoroutine(IntPtr L)
    {
        try
        {
            switch (lua_type(L, 1))
            {
                case LUA_TNIL:
                case LUA_TNONE:
                    return 0;
                case LUA_TTHREAD:
                    LuaStateRef.FromL(L).StopCoroutine(lua_tothread(L, 1));
                    return 0;
                default:
                    throw LuaStack.TypeError(L, 1, "thread");
            }
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    private static int Park(IntPtr L, object? wait)
    {
        // lua_pushthread reports whether L is the main thread, which cannot yield.
        var isMain = lua_pushthread(L) == 1;
        lua_settop(L, -2);
        if (isMain)
        {
            throw new LuaException(LuaStack.Where(L) + "attempt to yield from outside a coroutine");
        }

        var state = LuaStateRef.FromL(L);
        if (state.RoutineHost is null)
        {
            throw new LuaException(LuaStack.Where(L) + "coroutines need a started script state");
        }

        state.ParkCoroutine(L, wait);
        return LuaApi.Yield;
    }
}
