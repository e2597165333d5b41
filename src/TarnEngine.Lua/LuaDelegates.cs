using System.Reflection;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// The seam to the delegate bridge: the host installs <see cref="Factory"/>, which turns a script function
/// (and optional self table) into a callback of a given type. Main thread only.
/// </summary>
public static class LuaDelegates
{
    /// <summary>Makes a callback of the type from a function handle and a self table (or null).</summary>
    public static Func<Type, LuaFunctionRef?, LuaTableRef?, Delegate>? Factory { get; set; }

    public static Delegate Create(Type type, LuaFunctionRef? function, LuaTableRef? self = null) =>
        Factory is { } factory
            ? factory(type, function, self)
            : throw new LuaException($"Delegate {LuaStack.FullName(type)} not register");

    public static T Create<T>(LuaFunctionRef? function)
        where T : Delegate => (T)Create(typeof(T), function);

    /// <summary>A callback parameter: a function (made into a callback), a callback object of the type, or nil.</summary>
    public static T? Check<T>(IntPtr L, int idx)
        where T : Delegate
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TFUNCTION:
                return Create<T>(LuaStack.CheckLuaFunction(L, idx));
            default:
                if (LuaStack.ToObject(L, idx) is T d)
                {
                    return d;
                }

                throw LuaStack.TypeError(L, idx, LuaStack.FullName(typeof(T)));
        }
    }

    /// <summary>
    /// Unsubscribes from an event the first subscriber made from the same script function, then releases
    /// that subscriber's handle (at the next collect).
    /// </summary>
    public static Delegate? FindSubscriber(object? target, Type owner, string eventName, LuaFunctionRef function)
    {
        var flags = BindingFlags.NonPublic | BindingFlags.Public | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        for (var t = owner; t is not null; t = t.BaseType)
        {
            var field = t.GetField(eventName, flags | BindingFlags.DeclaredOnly);
            if (field?.GetValue(target) is Delegate current)
            {
                foreach (var d in current.GetInvocationList())
                {
                    if (d.Target is LuaDelegate ld && ld.func == function)
                    {
                        return d;
                    }
                }

                return null;
            }
        }

        return null;
    }
}
