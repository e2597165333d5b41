/*
 * Lets a script coroutine wait on engine time. Each wait function goes through Suspend, which
 * anchors the coroutine in the Lua registry, starts ResumeAfter on Host and records both in
 * Pending. When the wait ends, ResumeAfter checks that record, resumes the coroutine and releases
 * the anchor, while StopCoroutine removes the record and cancels the wait. Host has to be set
 * before a script waits.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TarnEngine;
using TarnEngine.Lua;
using static TarnEngine.Lua.LuaApi;

namespace Tessaline;

/// <summary>
/// The routine functions scripts wait with inside a coroutine: each yields the coroutine and starts an
/// engine routine on the host that resumes it when the wait is over. Main thread only.
/// </summary>
public static unsafe class LuaRoutines
{
    /// <summary>
    /// Keyed by coroutine pointer; Reference is the registry slot that keeps Lua from collecting
    /// the suspended thread.
    /// </summary>
    private static readonly Dictionary<IntPtr, (Routine Routine, int Reference)> Pending = [];

    /// <summary>The component that runs the resuming routines: the per-frame loop once the state is started.</summary>
    public static ScriptBehaviour? Host { get; set; }

    public static void Register(LuaStateRef state)
    {
        state.BeginModule(null);
        state.RegFunction("WaitForSeconds", &WaitForSecondsFunction);
        state.RegFunction("WaitForFixedUpdate", &WaitForFixedUpdateFunction);
        state.RegFunction("WaitForEndOfFrame", &WaitForEndOfFrameFunction);
        state.RegFunction("Yield", &YieldFunction);
        state.RegFunction("StopCoroutine", &StopCoroutineFunction);
        state.EndModule();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitForSecondsFunction(IntPtr L)
    {
        // An exception must not escape an unmanaged entry point, so failures go back to Lua
        // through LuaStack.Error.
        try
        {
            return Suspend(L, new WaitForSeconds((float)LuaStack.CheckNumber(L, 1)));
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitForFixedUpdateFunction(IntPtr L)
    {
        try
        {
            return Suspend(L, new WaitForFixedUpdate());
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitForEndOfFrameFunction(IntPtr L)
    {
        try
        {
            return Suspend(L, new WaitForEndOfFrame());
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int YieldFunction(IntPtr L)
    {
        try
        {
            return Suspend(L, null);
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopCoroutineFunction(IntPtr L)
    {
        try
        {
            // Anything but a thread becomes Zero and, like a coroutine with no pending wait, is
            // ignored without an error.
            var co = lua_type(L, 1) == LUA_TTHREAD ? lua_tothread(L, 1) : IntPtr.Zero;
            if (co != IntPtr.Zero && Pending.Remove(co, out var entry))
            {
                Host?.StopRoutine(entry.Routine);
                luaL_unref(L, LUA_REGISTRYINDEX, entry.Reference);
            }

            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    private static int Suspend(IntPtr L, object? wait)
    {
        var host = Host ?? throw new LuaException(LuaStack.Where(L) + "coroutines need a started script state");
        // lua_pushthread returns 1 for the main thread, which cannot yield; the pushed value is
        // popped before throwing.
        if (lua_pushthread(L) == 1)
        {
            lua_settop(L, -2);
            throw new LuaException(LuaStack.Where(L) + "attempt to yield from outside a coroutine");
        }

        var reference = luaL_ref(L, LUA_REGISTRYINDEX);
        var state = LuaStateRef.FromL(L);
        Pending[L] = (host.StartRoutine(ResumeAfter(state, L, reference, wait)), reference);
        return LuaApi.Yield;
    }

    private static IEnumerator ResumeAfter(LuaStateRef state, IntPtr co, int reference, object? wait)
    {
        yield return wait;
        // A stopped coroutine has no entry, and an entry with another reference belongs to a later
        // wait; neither may be resumed from here.
        if (!Pending.TryGetValue(co, out var entry) || entry.Reference != reference || state.IsClosed)
        {
            yield break;
        }

        // Removed before resuming, because the script may wait again inside lua_resume and Suspend
        // then stores a new entry under the same key, which a later removal would drop.
        Pending.Remove(co);
        var status = lua_resume(co, 0);
        string? error = null;
        if (status is not (LUA_OK or LUA_YIELD))
        {
            error = LuaStateRef.ToStringValue(co, -1) ?? "(error object is not a string)";
            lua_settop(co, 0);
        }

        // The anchor outlasts lua_resume so the thread cannot be collected while it runs, and is
        // freed before the throw so a script error does not leak it.
        luaL_unref(state.L, LUA_REGISTRYINDEX, reference);
        if (error is not null)
        {
            throw new LuaException(error);
        }
    }
}
