using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>Script coroutines resumed by engine routines on a host component.</summary>
public sealed unsafe partial class LuaStateRef
{
    private readonly Dictionary<IntPtr, LuaCoroutine> coroutines = [];
    private readonly List<LuaCoroutine> coroutineList = [];

    /// <summary>
    /// The component whose routines resume script coroutines. Until one is set, a wait raises
    /// "coroutines need a started script state": the host is the per-frame loop, made after the first scripts run.
    /// </summary>
    public ScriptBehaviour? RoutineHost { get; set; }

    /// <summary>Script coroutines an engine routine currently drives.</summary>
    public int ActiveCoroutineCount => coroutineList.Count;

    /// <summary>
    /// Registers the global routine functions WaitForSeconds(t), WaitForFixedUpdate(), WaitForEndOfFrame(),
    /// Yield(wait) and StopCoroutine(co), with <paramref name="host"/> running the routines they start.
    /// May run on the binding thread: it touches only the state.
    /// </summary>
    public void RegisterRoutines(ScriptBehaviour host)
    {
        ArgumentNullException.ThrowIfNull(host);
        RegisterRoutines();
        RoutineHost = host;
    }

    /// <summary>Registers the routine functions; <see cref="RoutineHost"/> is set once the host exists.</summary>
    public void RegisterRoutines()
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        RegFunctionOnTop("WaitForSeconds", &LuaRoutineFunctions.WaitForSeconds);
        RegFunctionOnTop("WaitForFixedUpdate", &LuaRoutineFunctions.WaitForFixedUpdate);
        RegFunctionOnTop("WaitForEndOfFrame", &LuaRoutineFunctions.WaitForEndOfFrame);
        RegFunctionOnTop("Yield", &LuaRoutineFunctions.Yield);
        RegFunctionOnTop("StopCoroutine", &LuaRoutineFunctions.StopCoroutine);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Parks the running coroutine <paramref name="thread"/> on <paramref name="wait"/>: an engine routine on the
    /// host resumes it when the wait is over. The caller then yields the coroutine.
    /// </summary>
    internal void ParkCoroutine(IntPtr thread, object? wait)
    {
        if (!coroutines.TryGetValue(thread, out var co))
        {
            lua_pushthread(thread);
            co = new LuaCoroutine(this, thread, luaL_ref(thread, LUA_REGISTRYINDEX));
            coroutines[thread] = co;
            coroutineList.Add(co);
        }

        if (co.Resuming)
        {
            if (!co.Stopped)
            {
                co.SetPending(wait);
            }

            return;
        }

        // Not inside its own routine's step: its first wait, or the script resumed it by hand.
        StopRoutineOf(co);
        co.Stopped = false;
        var host = RoutineHost;
        if (host is null || host == null)
        {
            // No host, or a destroyed one: nothing will resume the coroutine.
            ReleaseCoroutine(co);
            return;
        }

        co.SetPending(wait);
        co.Host = host;
        co.Routine = host.StartRoutine(co);
        if (co.Routine.isDone)
        {
            ReleaseCoroutine(co);
        }
    }

    /// <summary>Stops the engine's driving of a script coroutine; it is never resumed by the engine again.</summary>
    internal void StopCoroutine(IntPtr thread)
    {
        if (!coroutines.TryGetValue(thread, out var co))
        {
            return;
        }

        if (co.Resuming)
        {
            co.Stopped = true;
            return;
        }

        StopRoutineOf(co);
        ReleaseCoroutine(co);
    }

    private static void StopRoutineOf(LuaCoroutine co)
    {
        var routine = co.Routine;
        co.Routine = null;
        if (routine is { isDone: false } && co.Host is { } host)
        {
            host.StopRoutine(routine);
        }
    }

    internal void ReleaseCoroutine(LuaCoroutine co)
    {
        if (co.ThreadRef <= 0)
        {
            return;
        }

        if (!IsClosed)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, co.ThreadRef);
        }

        coroutines.Remove(co.Thread);
        coroutineList.Remove(co);
        co.Released();
    }

    // Routines end without a last step when their host is destroyed or deactivated: release what they held.
    private void SweepCoroutines()
    {
        for (var i = coroutineList.Count - 1; i >= 0; i--)
        {
            var co = coroutineList[i];
            if (!co.Resuming && (co.Routine is null || co.Routine.isDone))
            {
                ReleaseCoroutine(co);
            }
        }
    }

    private void StopAllCoroutines()
    {
        for (var i = coroutineList.Count - 1; i >= 0; i--)
        {
            StopRoutineOf(coroutineList[i]);
            coroutineList[i].Released();
        }

        coroutineList.Clear();
        coroutines.Clear();
    }
}
