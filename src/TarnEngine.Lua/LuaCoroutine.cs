using System.Collections;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// The engine routine that drives one script coroutine: each step resumes the coroutine, which runs
/// until a routine function names the next wait and yields. Main thread only.
/// </summary>
internal sealed class LuaCoroutine : IEnumerator
{
    private readonly LuaStateRef state;
    private object? pending;
    private bool hasPending;
    private object? current;

    public LuaCoroutine(LuaStateRef state, IntPtr thread, int threadRef)
    {
        this.state = state;
        Thread = thread;
        ThreadRef = threadRef;
    }

    public IntPtr Thread { get; }

    /// <summary>The registry reference that keeps the coroutine alive while the engine drives it; 0 once released.</summary>
    public int ThreadRef { get; private set; }

    public Routine? Routine { get; set; }

    public ScriptBehaviour? Host { get; set; }

    /// <summary>True while this routine's step has the coroutine running.</summary>
    public bool Resuming { get; private set; }

    /// <summary>Set by a stop while the coroutine runs: the engine never resumes it again.</summary>
    public bool Stopped { get; set; }

    public object? Current => current;

    /// <summary>The wait the coroutine asked for before it yielded.</summary>
    public void SetPending(object? wait)
    {
        pending = wait;
        hasPending = true;
    }

    public bool MoveNext()
    {
        if (hasPending)
        {
            return TakePending();
        }

        if (Stopped || ThreadRef <= 0 || state.IsClosed || lua_status(Thread) != LUA_YIELD)
        {
            state.ReleaseCoroutine(this);
            return false;
        }

        Resuming = true;
        int status;
        try
        {
            status = lua_resume(Thread, 0);
        }
        finally
        {
            Resuming = false;
        }

        if (status == LUA_YIELD && hasPending && !Stopped)
        {
            return TakePending();
        }

        if (status > LUA_YIELD)
        {
            EngineLog.LogException(new LuaException(Traceback()), Host);
        }

        // Finished, failed, stopped, or yielded by the script itself (which then resumes it itself).
        hasPending = false;
        pending = null;
        state.ReleaseCoroutine(this);
        return false;
    }

    private bool TakePending()
    {
        current = pending;
        pending = null;
        hasPending = false;
        return true;
    }

    // The coroutine's stack survives its error, so the trace shows where it failed.
    private string Traceback()
    {
        var L = state.L;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ThreadRef);
        lua_xmove(Thread, L, 1);
        var text = lua_pcall(L, 2, 1, 0) == 0 ? LuaStateRef.ErrorText(L, -1) : "error in a coroutine: " + LuaStateRef.ErrorText(L, -1);
        lua_settop(L, top);
        return text;
    }

    internal void Released()
    {
        ThreadRef = 0;
        current = null;
        pending = null;
        hasPending = false;
    }

    public void Reset() => throw new NotSupportedException();
}
