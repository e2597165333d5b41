using System.Runtime.CompilerServices;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// A state's cache of callback targets, held weakly: the same script function (and self table) made
/// into a callback of the same type again reuses the live target. The callback type is part of the key,
/// since a target's invoker has its type's signature. Handles are one registry reference each, so the
/// key names the script values themselves (their addresses, which cannot be reused while a live target
/// holds them). Main thread only.
/// </summary>
public sealed class LuaDelegateCache
{
    private static readonly ConditionalWeakTable<LuaStateRef, LuaDelegateCache> Caches = new();

    private readonly Dictionary<Key, WeakReference<LuaDelegate>> targets = [];

    public static LuaDelegateCache Of(LuaStateRef state) => Caches.GetValue(state, static _ => new LuaDelegateCache());

    public int Count => targets.Count;

    /// <summary>The live target for the function (and self, when <paramref name="withSelf"/>), or null.</summary>
    public LuaDelegate? Find(Type type, LuaFunctionRef func, LuaTableRef? self, bool withSelf)
    {
        var key = KeyOf(type, func, self, withSelf);
        if (!targets.TryGetValue(key, out var weak))
        {
            return null;
        }

        if (weak.TryGetTarget(out var target) && target.func is { IsAlive: true } f && f == func && target.self == self)
        {
            return target;
        }

        targets.Remove(key);
        return null;
    }

    /// <summary>Enters a target; only for a live function handle.</summary>
    public void Add(Type type, LuaFunctionRef func, LuaTableRef? self, bool withSelf, LuaDelegate target)
    {
        if (func.Reference > 0)
        {
            targets[KeyOf(type, func, self, withSelf)] = new WeakReference<LuaDelegate>(target);
        }
    }

    private static Key KeyOf(Type type, LuaFunctionRef func, LuaTableRef? self, bool withSelf) =>
        new(type, Address(func), withSelf ? (self is null ? IntPtr.Zero : Address(self)) : IntPtr.Zero, withSelf);

    private static IntPtr Address(LuaBaseRef handle)
    {
        if (!handle.IsAlive)
        {
            return IntPtr.Zero;
        }

        var L = handle.State.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, handle.Reference);
        var p = lua_topointer(L, -1);
        lua_settop(L, -2);
        return p;
    }

    private readonly record struct Key(Type Type, IntPtr Function, IntPtr Self, bool WithSelf);
}
