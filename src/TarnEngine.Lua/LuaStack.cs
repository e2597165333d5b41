using System.Runtime.CompilerServices;
using System.Text;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// Stack conversions for managed C functions (the generated wrappers use these). Check* methods throw
/// <see cref="LuaException"/> with the script engine's argument-error text; the wrapper turns it into a
/// script error through <see cref="Error"/>. Nothing here raises a Lua error.
/// </summary>
public static unsafe class LuaStack
{
    private static readonly string[] TypeNames = ["nil", "boolean", "userdata", "number", "string", "table", "function", "userdata", "thread"];

    public static string TypeName(int type) => type < 0 ? "no value" : TypeNames[type];

    // ---- errors ----

    /// <summary>Leaves the failure's message on the stack and returns the sentinel the trampoline raises.</summary>
    public static int Error(IntPtr L, Exception e)
    {
        var message = e is LuaException ? e.Message : Where(L) + e.Message;
        LuaStateRef.PushString(L, message);
        return RaiseError;
    }

    /// <summary>Leaves a message (with the caller's position) on the stack and returns the raise sentinel.</summary>
    public static int Error(IntPtr L, string message)
    {
        LuaStateRef.PushString(L, Where(L) + message);
        return RaiseError;
    }

    /// <summary>The position of the script code that called the running C function ("chunk:line: ").</summary>
    public static string Where(IntPtr L)
    {
        luaL_where(L, 1);
        var s = LuaStateRef.ToStringValue(L, -1) ?? string.Empty;
        lua_settop(L, -2);
        return s;
    }

    /// <summary>The standard argument error: "bad argument #n to 'name' (detail)" with position.</summary>
    public static LuaException ArgError(IntPtr L, int arg, string detail)
    {
        LuaDebug ar;
        var name = "?";
        if (lua_getstack(L, 0, &ar) != 0)
        {
            var what = "n"u8;
            fixed (byte* w = what)
            {
                var info = stackalloc byte[2] { w[0], 0 };
                lua_getinfo(L, info, &ar);
            }

            if (ar.namewhat != null && new string((sbyte*)ar.namewhat) == "method")
            {
                arg--;
                if (arg == 0)
                {
                    return new LuaException($"{Where(L)}calling '{Utf8(ar.name) ?? "?"}' on bad self ({detail})");
                }
            }

            name = Utf8(ar.name) ?? "?";
        }

        return new LuaException($"{Where(L)}bad argument #{arg} to '{name}' ({detail})");
    }

    /// <summary>The argument error for a value of the wrong kind: "{expected} expected, got {actual}".</summary>
    public static LuaException TypeError(IntPtr L, int arg, string expected) =>
        ArgError(L, arg, $"{expected} expected, got {ActualName(L, arg)}");

    /// <summary>The script type name of an argument, or for an object of a client class that class's full name.</summary>
    public static string ActualName(IntPtr L, int idx)
    {
        var slot = ObjectTranslator.SlotAt(L, idx);
        if (slot > 0)
        {
            var o = LuaStateRef.FromL(L).Translator.Get(slot);
            if (o is null || ObjectTranslator.IsDestroyed(o))
            {
                return "nil";
            }

            return o.GetType().FullName ?? o.GetType().Name;
        }

        return TypeName(lua_type(L, idx));
    }

    private static string? Utf8(byte* p) => p == null ? null : Encoding.UTF8.GetString(p, new ReadOnlySpan<byte>(p, int.MaxValue).IndexOf((byte)0));

    /// <summary>The number of values on the stack: the argument count inside a C function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(IntPtr L) => lua_gettop(L);

    /// <summary>"no overload for method takes '{0}' arguments" unless the count matches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckArgsCount(IntPtr L, int count)
    {
        var n = lua_gettop(L);
        if (n != count)
        {
            ThrowArgsCount(L, n);
        }
    }

    // Apart, so that the message's formatting takes no room in the frame of each wrapper the check inlines into.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowArgsCount(IntPtr L, int n) => throw new LuaException($"{Where(L)}no overload for method takes '{n}' arguments");

    // ---- reading ----

    public static bool IsNumber(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;

    /// <summary>Whether the argument is nil or absent.</summary>
    public static bool IsNil(IntPtr L, int idx) => lua_type(L, idx) is LUA_TNIL or LUA_TNONE;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int idx)
    {
        // lua_tonumber gives 0 for anything that is neither a number nor a numeric string, so only a 0 needs
        // the type test: one API call for the common case instead of two.
        var n = lua_tonumber(L, idx);
        return n != 0 ? n : CheckZero(L, idx);
    }

    /// <summary>
    /// The first half of <see cref="CheckNumber"/>: the argument as <c>lua_tonumber</c> gives it, 0 for anything that
    /// is not a number. It cannot throw, so a wrapper reads its number arguments with it outside its try region
    /// (where the API call inlines) and tells a 0 that is a number by <see cref="ReadsAsNumber"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(IntPtr L, int idx) => lua_tonumber(L, idx);

    /// <summary>Whether the argument is a number or a string that reads as one (what <see cref="ToNumber"/> converts).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadsAsNumber(IntPtr L, int idx) => lua_isnumber(L, idx) != 0;

    /// <summary>0 when the argument read as 0 by <see cref="ToNumber"/> is a number; otherwise the type error.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static double CheckZero(IntPtr L, int idx)
    {
        if (lua_isnumber(L, idx) != 0)
        {
            return 0;
        }

        throw TypeError(L, idx, "number");
    }

    public static int CheckInteger(IntPtr L, int idx) => (int)CheckNumber(L, idx);

    public static long CheckLong(IntPtr L, int idx) => (long)CheckNumber(L, idx);

    public static float CheckSingle(IntPtr L, int idx) => (float)CheckNumber(L, idx);

    public static bool CheckBoolean(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TBOOLEAN)
        {
            throw TypeError(L, idx, "boolean");
        }

        return lua_toboolean(L, idx) != 0;
    }

    public static string? CheckString(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TSTRING:
                return LuaStateRef.ToStringValue(L, idx);
            case LUA_TNUMBER:
                lua_pushvalue(L, idx);
                var s = LuaStateRef.ToStringValue(L, -1);
                lua_settop(L, -2);
                return s;
            case LUA_TUSERDATA when ToObject(L, idx) is string text:
                return text;
            default:
                throw TypeError(L, idx, "string");
        }
    }

    public static byte[] CheckByteBuffer(IntPtr L, int idx, string expected = "System.Byte[]")
    {
        if (lua_type(L, idx) != LUA_TSTRING)
        {
            throw TypeError(L, idx, expected);
        }

        var p = lua_tolstring(L, idx, out var len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>The object carried by a userdata of this runtime; null for nil, other values and destroyed engine objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToObject(IntPtr L, int idx)
    {
        var slot = ObjectTranslator.SlotAt(L, idx);
        if (slot <= 0)
        {
            return null;
        }

        return LuaStateRef.FromL(L).Translator.GetLive(slot);
    }

    /// <summary>The live object of a userdata slot, as a getter receives it; null for -1 and for destroyed engine objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ObjectAt(IntPtr L, int slot) => slot <= 0 ? null : LuaStateRef.FromL(L).Translator.GetLive(slot);

    /// <summary>
    /// An argument that must carry an object of <typeparamref name="T"/> (or a derived class) or be nil.
    /// A destroyed engine object fails with "{T} expected, got nil".
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? CheckObject<T>(IntPtr L, int idx)
        where T : class
    {
        var slot = ObjectTranslator.SlotAt(L, idx);
        if (slot > 0)
        {
            var o = LuaStateRef.FromL(L).Translator.Get(slot);
            if (o is T t && !ObjectTranslator.IsDestroyed(t))
            {
                return t;
            }
        }
        else if (lua_type(L, idx) is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }

        throw TypeError(L, idx, FullName(typeof(T)));
    }

    /// <summary>An instance argument; nil reads as null (the member call then fails with the missing-object text).</summary>
    public static T? CheckSelf<T>(IntPtr L, int idx = 1)
        where T : class => CheckObject<T>(L, idx);

    /// <summary>The missing-object failure raised when an instance member is called on nil.</summary>
    public static LuaException MissingObject(string member) =>
        new($"attempt to call {member} on a nil value");

    /// <summary>The failure of a variable read or written with nil in place of the object.</summary>
    public static LuaException IndexOnNil(string name) =>
        new($"attempt to index {name} on a nil value");

    public static T CheckEnum<T>(IntPtr L, int idx)
        where T : struct, Enum
    {
        if (ToObject(L, idx) is T value)
        {
            return value;
        }

        throw TypeError(L, idx, FullName(typeof(T)));
    }

    public static LuaFunctionRef? CheckLuaFunction(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunctionRef(LuaStateRef.FromL(L), luaL_ref(L, LUA_REGISTRYINDEX));
            default:
                throw TypeError(L, idx, "function");
        }
    }

    public static LuaTableRef? CheckLuaTable(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TTABLE:
                lua_pushvalue(L, idx);
                return new LuaTableRef(LuaStateRef.FromL(L), luaL_ref(L, LUA_REGISTRYINDEX));
            default:
                throw TypeError(L, idx, "table");
        }
    }

    /// <summary>An array parameter: a script table (read element by element) or an array object; nil is null.</summary>
    public static T[]? CheckArray<T>(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TTABLE:
            {
                var n = (int)lua_objlen(L, idx);
                var result = new T[n];
                for (var i = 0; i < n; i++)
                {
                    lua_rawgeti(L, idx, i + 1);
                    var v = ToVariant(L, -1);
                    lua_settop(L, -2);
                    result[i] = v is T t ? t : ConvertElement<T>(v, L, idx);
                }

                return result;
            }

            default:
                if (ToObject(L, idx) is T[] array)
                {
                    return array;
                }

                throw TypeError(L, idx, FullName(typeof(T[])));
        }
    }

    private static T ConvertElement<T>(object? v, IntPtr L, int idx)
    {
        if (v is null && default(T) is null)
        {
            return default!;
        }

        if (v is double d && typeof(T).IsPrimitive)
        {
            return (T)Convert.ChangeType(d, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }

        throw TypeError(L, idx, FullName(typeof(T[])));
    }

    /// <summary>
    /// A value converted to <paramref name="t"/> by the argument rules (collection elements and keys): numbers cut
    /// toward zero for integers, enumeration objects, texts, value types, objects of the class or nil.
    /// </summary>
    public static object? CheckValue(IntPtr L, int idx, Type t)
    {
        if (t == typeof(object))
        {
            return ToVariant(L, idx);
        }

        var type = lua_type(L, idx);
        if (IsNumeric(t) && type == LUA_TNUMBER)
        {
            var d = lua_tonumber(L, idx);
            return t == typeof(double) ? d : t == typeof(float) ? (float)d : Convert.ChangeType(Math.Truncate(d), t, System.Globalization.CultureInfo.InvariantCulture);
        }

        if (t == typeof(bool) && type == LUA_TBOOLEAN)
        {
            return lua_toboolean(L, idx) != 0;
        }

        if (t == typeof(string) && type is LUA_TSTRING or LUA_TNUMBER or LUA_TNIL)
        {
            return CheckString(L, idx);
        }

        if (type is LUA_TNIL && CanBeMissing(t))
        {
            return null;
        }

        if (t == typeof(LuaTableRef) && type == LUA_TTABLE)
        {
            return CheckLuaTable(L, idx);
        }

        if (t == typeof(LuaFunctionRef) && type == LUA_TFUNCTION)
        {
            return CheckLuaFunction(L, idx);
        }

        var o = type == LUA_TTABLE ? ValueTypes.TryRead(LuaStateRef.FromL(L), L, idx) : ToObject(L, idx);
        if (o is not null && t.IsInstanceOfType(o))
        {
            return o;
        }

        throw TypeError(L, idx, FullName(t));
    }

    /// <summary>Any value as a plain object: numbers, booleans and texts as such, tables and functions as handles, userdata as their objects.</summary>
    public static object? ToVariant(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                return lua_tonumber(L, idx);
            case LUA_TSTRING:
                return LuaStateRef.ToStringValue(L, idx);
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TTABLE:
            {
                var state = LuaStateRef.FromL(L);
                var value = ValueTypes.TryRead(state, L, idx);
                if (value is not null)
                {
                    return value;
                }

                lua_pushvalue(L, idx);
                return new LuaTableRef(state, luaL_ref(L, LUA_REGISTRYINDEX));
            }

            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunctionRef(LuaStateRef.FromL(L), luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
                return ToObject(L, idx);
            case LUA_TLIGHTUSERDATA:
                return lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    /// <summary>A table key for <see cref="LuaTableRef.ToDictionary"/>; reads without converting numbers in place.</summary>
    internal static object? ToVariantKey(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            return LuaStateRef.ToStringValue(L, idx);
        }

        return ToVariant(L, idx);
    }

    /// <summary>Every argument from <paramref name="from"/> on, each as a plain object (a trailing parameter list).</summary>
    public static object?[] ToVariants(IntPtr L, int from)
    {
        var n = lua_gettop(L) - from + 1;
        if (n <= 0)
        {
            return [];
        }

        var result = new object?[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = ToVariant(L, from + i);
        }

        return result;
    }

    // ---- type tests (overload choice) ----

    public static bool CheckType<T>(IntPtr L, int idx) => CheckType(L, idx, typeof(T));

    /// <summary>Whether the argument passes the type test for a parameter of <paramref name="t"/>.</summary>
    public static bool CheckType(IntPtr L, int idx, Type t)
    {
        if (t == typeof(object))
        {
            return true;
        }

        var type = lua_type(L, idx);
        switch (type)
        {
            case LUA_TNIL:
                return CanBeMissing(t);
            case LUA_TBOOLEAN:
                return t == typeof(bool);
            case LUA_TNUMBER:
                return IsNumeric(t) || t == typeof(LayerMask);
            case LUA_TSTRING:
                return t == typeof(string) || t == typeof(byte[]);
            case LUA_TTABLE:
                return t.IsArray || t == typeof(LuaTableRef) || IsListOrDictionary(t) || ValueTypes.IsValueTypeTable(LuaStateRef.FromL(L), L, idx, t);
            case LUA_TFUNCTION:
                return t == typeof(LuaFunctionRef) || typeof(Delegate).IsAssignableFrom(t);
            case LUA_TUSERDATA:
                var o = ToObject(L, idx);
                return o is null ? CanBeMissing(t) : t.IsInstanceOfType(o);
            default:
                return false;
        }
    }

    // List and dictionary parameters take a table, as arrays do.
    private static bool IsListOrDictionary(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var g &&
        (g == typeof(List<>) || g == typeof(Dictionary<,>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(IDictionary<,>) || g == typeof(IReadOnlyDictionary<,>));

    private static bool CanBeMissing(Type t) => !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;

    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) ||
        t == typeof(char) || t == typeof(decimal);

    /// <summary>The full name the error texts use: namespace and nested classes joined by '.'.</summary>
    public static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    // ---- pushing ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, double n) => lua_pushnumber(L, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void Push(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
        }
        else
        {
            LuaStateRef.PushString(L, s);
        }
    }

    public static void Push(IntPtr L, byte[]? bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(L);
            return;
        }

        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void Push(IntPtr L, LuaBaseRef? reference)
    {
        if (reference is null || !reference.IsAlive)
        {
            lua_pushnil(L);
        }
        else
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference.Reference);
        }
    }

    /// <summary>Pushes an object as its script value; nil for null and for destroyed engine objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject(IntPtr L, object? o)
    {
        if (o is null || ObjectTranslator.IsDestroyed(o))
        {
            lua_pushnil(L);
            return;
        }

        var state = LuaStateRef.FromL(L);
        state.Translator.Push(L, o, state.MetaRefOf(o.GetType()));
    }

    /// <summary>Pushes an enumeration value as an enumeration object of its enumeration.</summary>
    public static void PushEnum(IntPtr L, Enum value)
    {
        var state = LuaStateRef.FromL(L);
        state.Translator.Push(L, state.BoxEnum(value), state.MetaRefOf(value.GetType()));
    }

    public static void PushEnum<T>(IntPtr L, T value)
        where T : struct, Enum
    {
        var state = LuaStateRef.FromL(L);
        state.Translator.Push(L, state.BoxEnum(value), state.MetaRefOf(typeof(T)));
    }

    /// <summary>Pushes any value by its runtime type.</summary>
    public static void PushVariant(IntPtr L, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(L);
                break;
            case double d:
                lua_pushnumber(L, d);
                break;
            case float f:
                lua_pushnumber(L, f);
                break;
            case int i:
                lua_pushnumber(L, i);
                break;
            case long l:
                lua_pushnumber(L, l);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case string s:
                LuaStateRef.PushString(L, s);
                break;
            case byte[] bytes:
                Push(L, bytes);
                break;
            case LuaBaseRef r:
                Push(L, r);
                break;
            case Enum e:
                PushEnum(L, e);
                break;
            case short or byte or sbyte or ushort or uint or ulong or char or decimal:
                lua_pushnumber(L, Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                if (!ValueTypes.TryPush(LuaStateRef.FromL(L), L, o))
                {
                    PushObject(L, o);
                }

                break;
        }
    }
}
