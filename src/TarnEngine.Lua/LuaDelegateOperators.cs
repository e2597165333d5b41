using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// Adding and subtracting on callback objects from scripts: a function or another callback object is
/// combined with, or removed from, the callback list. Released handles go at the state's next collect,
/// so a function that removes itself while it runs finishes its call. Main thread only.
/// </summary>
public static unsafe class LuaDelegateOperators
{
    /// <summary>Removes the first member made from the function; returns what remains (none when nothing does).</summary>
    public static Delegate? Remove(Delegate? list, LuaFunctionRef function)
    {
        if (list is null)
        {
            return null;
        }

        foreach (var d in list.GetInvocationList())
        {
            if (d.Target is LuaDelegate target && target.func == function)
            {
                target.func?.Dispose();
                return Delegate.Remove(list, d);
            }
        }

        return list;
    }

    /// <summary>Removes a callback, matching script-made members by function and self; returns what remains.</summary>
    public static Delegate? Remove(Delegate? list, Delegate callback)
    {
        if (callback.Target is not LuaDelegate removed)
        {
            return Delegate.Remove(list, callback);
        }

        if (list is null)
        {
            return null;
        }

        foreach (var d in list.GetInvocationList())
        {
            if (d.Target is LuaDelegate target && target.func == removed.func && target.self == removed.self)
            {
                target.func?.Dispose();
                target.self?.Dispose();
                return Delegate.Remove(list, d);
            }
        }

        return list;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Add(IntPtr L)
    {
        try
        {
            var (list, other) = Operands(L);
            var added = lua_type(L, other) == LUA_TFUNCTION
                ? LuaDelegates.Create(list.GetType(), LuaStack.CheckLuaFunction(L, other))
                : LuaStack.ToObject(L, other) as Delegate ?? throw LuaStack.TypeError(L, other, "function");
            LuaStack.PushObject(L, Delegate.Combine(list, added));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Sub(IntPtr L)
    {
        try
        {
            var (list, other) = Operands(L);
            Delegate? rest;
            if (lua_type(L, other) == LUA_TFUNCTION)
            {
                using var function = LuaStack.CheckLuaFunction(L, other)!;
                rest = Remove(list, function);
            }
            else
            {
                rest = Remove(list, LuaStack.ToObject(L, other) as Delegate ?? throw LuaStack.TypeError(L, other, "function"));
            }

            LuaStack.PushObject(L, rest);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    // Either operand may be the callback object (function + callback reaches the callback's metamethod too).
    private static (Delegate List, int Other) Operands(IntPtr L) =>
        LuaStack.ToObject(L, 1) is Delegate first ? (first, 2)
        : LuaStack.ToObject(L, 2) is Delegate second ? (second, 1)
        : throw LuaStack.TypeError(L, 1, "delegate");
}
