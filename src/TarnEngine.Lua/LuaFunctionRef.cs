using System.Runtime.CompilerServices;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// A handle on a script function. Every call is a protected call with a traceback handler; a script error
/// becomes a <see cref="LuaException"/> carrying the script's message and trace. Main thread only.
/// </summary>
public sealed class LuaFunctionRef : LuaBaseRef
{
    private static int lastCallId;

    public LuaFunctionRef(LuaStateRef state, int reference)
        : base(state, reference)
    {
        l = state.L;
    }

    // The state's pointer, held here so each step reaches it with one load less (the handle, not the handle's
    // state). It goes stale when the state closes: BeginPCall checks the state first, a close ends every open
    // call, and a push checks it (a predicted branch, off the pointer's way).
    private readonly IntPtr l;

    private IntPtr L
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (State.IsClosed)
            {
                ThrowDisposed();
            }

            return l;
        }
    }

    // Tells this handle's open stepwise calls apart from those of other handles; positive.
    private readonly int callId = NewCallId();

    private static int NewCallId()
    {
        int id;
        do
        {
            id = Interlocked.Increment(ref lastCallId);
        }
        while (id <= 0);
        return id;
    }

    /// <summary>Calls the function with the arguments; returns its results.</summary>
    public object?[] Call(params object?[] args)
    {
        BeginPCall();
        foreach (var arg in args)
        {
            PushVariant(arg);
        }

        PCall();
        var results = State.ReadResults(NextIndex());
        EndPCall();
        return results;
    }

    /// <summary>Calls the function without arguments, dropping its results.</summary>
    public void Call()
    {
        BeginPCall();
        PCall();
        EndPCall();
    }

    /// <summary>Begins a stepwise call: remembers the stack position (calls may nest), pushes the handler and the function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void BeginPCall()
    {
        // A closed state is told by the state's check for a call already open.
        if (Reference <= 0)
        {
            ThrowDisposed();
        }

        State.BeginPCall(l, callId, Reference);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowDisposed() => throw new LuaException("LuaFunction has been disposed");

    // Every push of an argument goes through these and counts itself, so the call need not read the stack top.
    public void Push(double n)
    {
        lua_pushnumber(L, n);
        State.ArgPushed();
    }

    public void Push(float n) => Push((double)n);

    public void Push(int n) => Push((double)n);

    public void Push(long n) => Push((double)n);

    public void Push(bool b)
    {
        lua_pushboolean(L, b ? 1 : 0);
        State.ArgPushed();
    }

    public void Push(string? s)
    {
        LuaStack.Push(L, s);
        State.ArgPushed();
    }

    public void Push(byte[]? bytes)
    {
        LuaStack.Push(L, bytes);
        State.ArgPushed();
    }

    public void Push(LuaBaseRef? reference)
    {
        LuaStack.Push(L, reference);
        State.ArgPushed();
    }

    public void Push(Enum value)
    {
        LuaStack.PushEnum(L, value);
        State.ArgPushed();
    }

    /// <summary>Pushes an object as its script value (nil for null or a destroyed engine object).</summary>
    public void PushObject(object? o)
    {
        LuaStack.PushObject(L, o);
        State.ArgPushed();
    }

    /// <summary>Pushes any value by its runtime type.</summary>
    public void PushVariant(object? o)
    {
        LuaStack.PushVariant(L, o);
        State.ArgPushed();
    }

    public void PushArgs(object?[] args)
    {
        foreach (var arg in args)
        {
            PushVariant(arg);
        }
    }

    /// <summary>Runs the function with the arguments pushed through this handle's Push methods since <see cref="BeginPCall"/>.</summary>
    public void PCall() => State.PCall(l, callId);

    private int NextIndex() => State.NextResult(callId);

    /// <summary>Reads the next result as a number (an error when it is not one).</summary>
    public double CheckNumber()
    {
        // As for arguments: numeric strings convert, and only a 0 needs the type test. An open call means an
        // open state.
        var idx = NextIndex();
        var n = lua_tonumber(l, idx);
        return n != 0 || lua_isnumber(l, idx) != 0 ? n : ThrowNotNumber(idx);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private double ThrowNotNumber(int idx) => throw new LuaException($"number expected, got {LuaStack.TypeName(lua_type(L, idx))}");

    public bool CheckBoolean()
    {
        var idx = NextIndex();
        if (lua_type(L, idx) != LUA_TBOOLEAN)
        {
            throw new LuaException($"boolean expected, got {LuaStack.TypeName(lua_type(L, idx))}");
        }

        return lua_toboolean(L, idx) != 0;
    }

    public string? CheckString()
    {
        var idx = NextIndex();
        return lua_type(L, idx) switch
        {
            LUA_TNIL or LUA_TNONE => null,
            LUA_TSTRING => LuaStateRef.ToStringValue(L, idx),
            var t => throw new LuaException($"string expected, got {LuaStack.TypeName(t)}"),
        };
    }

    public T? CheckObject<T>()
        where T : class
    {
        var idx = NextIndex();
        var o = LuaStack.ToObject(L, idx);
        if (o is null && lua_type(L, idx) is not (LUA_TNIL or LUA_TNONE or LUA_TUSERDATA))
        {
            throw new LuaException($"{LuaStack.FullName(typeof(T))} expected, got {LuaStack.TypeName(lua_type(L, idx))}");
        }

        return o as T ?? (o is null ? null : throw new LuaException($"{LuaStack.FullName(typeof(T))} expected, got {LuaStack.FullName(o.GetType())}"));
    }

    public LuaTableRef? CheckLuaTable()
    {
        var idx = NextIndex();
        return lua_type(L, idx) switch
        {
            LUA_TNIL or LUA_TNONE => null,
            LUA_TTABLE => LuaStack.CheckLuaTable(L, idx),
            var t => throw new LuaException($"table expected, got {LuaStack.TypeName(t)}"),
        };
    }

    public LuaFunctionRef? CheckLuaFunction()
    {
        var idx = NextIndex();
        return lua_type(L, idx) switch
        {
            LUA_TNIL or LUA_TNONE => null,
            LUA_TFUNCTION => LuaStack.CheckLuaFunction(L, idx),
            var t => throw new LuaException($"function expected, got {LuaStack.TypeName(t)}"),
        };
    }

    /// <summary>Reads the next result as a plain object.</summary>
    public object? CheckVariant() => LuaStack.ToVariant(L, NextIndex());

    /// <summary>Ends the stepwise call: restores the stack to the remembered position, dropping further results.</summary>
    public void EndPCall() => State.EndPCall(l, callId);

    public static bool operator ==(LuaFunctionRef? a, LuaFunctionRef? b) => (LuaBaseRef?)a == b;

    public static bool operator !=(LuaFunctionRef? a, LuaFunctionRef? b) => !(a == b);

    public override bool Equals(object? obj) => base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();
}
