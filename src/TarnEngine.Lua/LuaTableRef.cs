using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>A handle on a script table; reads and writes go around metamethods. Main thread only.</summary>
public sealed class LuaTableRef : LuaBaseRef
{
    public LuaTableRef(LuaStateRef state, int reference)
        : base(state, reference)
    {
    }

    private IntPtr L => State.L;

    /// <summary>The field of that name (null when absent); functions and tables come back as new handles.</summary>
    public object? this[string key]
    {
        get
        {
            PushSelf();
            LuaStateRef.PushString(L, key);
            lua_rawget(L, -2);
            var value = LuaStack.ToVariant(L, -1);
            lua_settop(L, -3);
            return value;
        }

        set
        {
            PushSelf();
            LuaStateRef.PushString(L, key);
            LuaStack.PushVariant(L, value);
            lua_rawset(L, -3);
            lua_settop(L, -2);

            // The table may be a class table: member caches must not keep what it shadowed.
            tarn_members_changed(L);
        }
    }

    public object? this[int index]
    {
        get
        {
            PushSelf();
            lua_rawgeti(L, -1, index);
            var value = LuaStack.ToVariant(L, -1);
            lua_settop(L, -3);
            return value;
        }

        set
        {
            PushSelf();
            LuaStack.PushVariant(L, value);
            lua_rawseti(L, -2, index);
            lua_settop(L, -2);
            tarn_members_changed(L);
        }
    }

    /// <summary>The length operator's value without metamethods.</summary>
    public int Length
    {
        get
        {
            PushSelf();
            var n = (int)lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>The field as a function handle, or null when it is not a function.</summary>
    public LuaFunctionRef? GetLuaFunction(string key)
    {
        var value = this[key];
        if (value is LuaFunctionRef f)
        {
            return f;
        }

        (value as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>Every key and value (numbers as double, texts, handles, objects).</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        var result = new Dictionary<object, object?>();
        PushSelf();
        var t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            var key = LuaStack.ToVariantKey(L, -2);
            if (key is not null)
            {
                result[key] = LuaStack.ToVariant(L, -1);
            }

            lua_settop(L, -2);
        }

        lua_settop(L, t - 1);
        return result;
    }

    /// <summary>The elements 1..Length.</summary>
    public object?[] ToArray()
    {
        var n = Length;
        var result = new object?[n];
        PushSelf();
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, -1, i + 1);
            result[i] = LuaStack.ToVariant(L, -1);
            lua_settop(L, -2);
        }

        lua_settop(L, -2);
        return result;
    }

    private void PushSelf()
    {
        if (!IsAlive)
        {
            throw new LuaException("LuaTable has been disposed");
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
    }

    public static bool operator ==(LuaTableRef? a, LuaTableRef? b) => (LuaBaseRef?)a == b;

    public static bool operator !=(LuaTableRef? a, LuaTableRef? b) => !(a == b);

    public override bool Equals(object? obj) => base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();
}
