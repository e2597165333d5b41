/*
 * Converts engine value types to Lua tables and back, using the references kept in the LuaStateRef
 * of each state. Initialize must have run first: Refs throws until then, while IsValueTypeTable,
 * TryRead and TryPush answer false or null. Push and Check serve callers that know the type at
 * compile time; TryPush and TryRead choose it from a boxed object or from the metatable. A table's
 * type is decided by the identity of its metatable alone. Pushes add one value to the Lua stack,
 * and reads restore its height.
 */
using System.Runtime.CompilerServices;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// Value types cross as script tables with the start-up script's metatables. Field names are interned
/// once in the registry, so no push or read allocates a managed string.
/// </summary>
public static unsafe partial class ValueTypes
{
    /// <summary>
    /// Ready turns true once the Vector3 reference is stored, while later references are still
    /// zero, so nothing may push or read value types on this state until this method returns.
    /// </summary>
    internal static void Initialize(LuaStateRef state)
    {
        var L = state.L;
        var refs = state.ValueTypes;
        // These ten references serve both directions: Finish attaches the referenced table as a
        // metatable, and MetatableIs compares against it.
        refs.Vector2 = state.RefGlobal("Vector2");
        refs.Vector3 = state.RefGlobal("Vector3");
        refs.Vector4 = state.RefGlobal("Vector4");
        refs.Quaternion = state.RefGlobal("Quaternion");
        refs.Color = state.RefGlobal("Color");
        refs.Ray = state.RefGlobal("Ray");
        refs.Bounds = state.RefGlobal("Bounds");
        refs.RaycastHit = state.RefGlobal("RaycastHit");
        refs.Touch = state.RefGlobal("Touch");
        refs.LayerMask = state.RefGlobal("LayerMask");
        refs.X = RefName(L, "x");
        refs.Y = RefName(L, "y");
        refs.Z = RefName(L, "z");
        refs.W = RefName(L, "w");
        refs.R = RefName(L, "r");
        refs.G = RefName(L, "g");
        refs.B = RefName(L, "b");
        refs.A = RefName(L, "a");
        InitializeShapes(L, refs);
        refs.BoundsNew = state.RefGlobal("Bounds.New");
        refs.BoundsGet = state.RefGlobal("Bounds.Get");
        refs.RayNew = state.RefGlobal("Ray.New");
        refs.RayGet = state.RefGlobal("Ray.Get");
        refs.RaycastHitNew = state.RefGlobal("RaycastHit.New");
        refs.TouchNew = state.RefGlobal("Touch.New");
    }

    /// <summary>
    /// luaL_ref pops the string and returns its integer key, so the stack height does not change.
    /// The registry entry also keeps the string from being collected.
    /// </summary>
    private static int RefName(IntPtr L, string name)
    {
        LuaStateRef.PushString(L, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Expects the target table on top. Once the name and number are pushed it sits at -3, and
    /// lua_rawset pops both, leaving it on top for the next field.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetField(IntPtr L, int nameRef, double value)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, nameRef);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Raw access ignores the metatable, so no script code runs and a missing field is nil, which
    /// lua_tonumber turns into 0. Numeric strings are converted, so "1.5" reads as 1.5. idx must be
    /// absolute, because the name is pushed before the lookup.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float GetField(IntPtr L, int idx, int nameRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, nameRef);
        lua_rawget(L, idx);
        var v = (float)lua_tonumber(L, -1);
        lua_settop(L, -2);
        return v;
    }

    /// <summary>
    /// Last step of a push: the metatable goes on top of the new table, and lua_setmetatable pops
    /// it again, so the finished table remains as the result.
    /// </summary>
    private static void Finish(IntPtr L, int metaRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Turns an index relative to the top into one that later pushes cannot shift: with five values
    /// on the stack, -1 becomes 5 + -1 + 1 = 5. Positive indices and pseudo-indices, which start at
    /// LUA_REGISTRYINDEX and go down, pass unchanged.
    /// </summary>
    private static int Absolute(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>
    /// Callers use this before touching the stack, so the exception for an unstarted state leaves
    /// nothing half built.
    /// </summary>
    private static ValueTypeRefs Refs(IntPtr L)
    {
        var refs = LuaStateRef.FromL(L).ValueTypes;
        return refs.Ready ? refs : throw new LuaException("the state has not been started: value types are not defined");
    }

    public static void Push(IntPtr L, Vector2 v)
    {
        var r = Refs(L);
        lua_createtable(L, 0, 2);
        SetField(L, r.X, v.x);
        SetField(L, r.Y, v.y);
        Finish(L, r.Vector2);
    }

    public static void Push(IntPtr L, Vector3 v)
    {
        var r = Refs(L);
        lua_createtable(L, 0, 3);
        SetField(L, r.X, v.x);
        SetField(L, r.Y, v.y);
        SetField(L, r.Z, v.z);
        Finish(L, r.Vector3);
    }

    public static void Push(IntPtr L, Vector4 v)
    {
        var r = Refs(L);
        lua_createtable(L, 0, 4);
        SetField(L, r.X, v.x);
        SetField(L, r.Y, v.y);
        SetField(L, r.Z, v.z);
        SetField(L, r.W, v.w);
        Finish(L, r.Vector4);
    }

    /// <summary>
    /// Has the same four keys as a Vector4 table; only the metatable tells the two apart when read
    /// back.
    /// </summary>
    public static void Push(IntPtr L, Quaternion q)
    {
        var r = Refs(L);
        lua_createtable(L, 0, 4);
        SetField(L, r.X, q.x);
        SetField(L, r.Y, q.y);
        SetField(L, r.Z, q.z);
        SetField(L, r.W, q.w);
        Finish(L, r.Quaternion);
    }

    /// <summary>
    /// Channels cross as the floats the color holds, with no scaling or clamping.
    /// </summary>
    public static void Push(IntPtr L, Color c)
    {
        var r = Refs(L);
        lua_createtable(L, 0, 4);
        SetField(L, r.R, c.r);
        SetField(L, r.G, c.g);
        SetField(L, r.B, c.b);
        SetField(L, r.A, c.a);
        Finish(L, r.Color);
    }

    private static bool HasMeta(IntPtr L, int idx, int metaRef)
    {
        // The order matters: lua_getmetatable pushes nothing when it returns 0, so this early exit
        // has nothing to pop.
        if (lua_type(L, idx) != LUA_TTABLE || lua_getmetatable(L, idx) == 0)
        {
            return false;
        }

        var same = MetatableIs(L, metaRef);
        lua_settop(L, -2);
        return same;
    }

    // Compares the metatable on top with a registered one; leaves the stack as it was.
    private static bool MetatableIs(IntPtr L, int metaRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        // Compares identity without calling any metamethod, so a different table with equal
        // contents does not match.
        var same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -2);
        return same;
    }

    /// <summary>The absolute index of an argument that must be a table with the given metatable.</summary>
    private static int Expect(IntPtr L, int idx, int metaRef, string name)
    {
        // Must come first, since HasMeta and the readers push values that would shift a relative
        // index. The readers get this returned index.
        idx = Absolute(L, idx);
        return HasMeta(L, idx, metaRef) ? idx : throw LuaStack.TypeError(L, idx, name);
    }

    // Readers of a table already known to be of the type, at an absolute index.
    private static Vector2 ReadVector2(IntPtr L, int idx, ValueTypeRefs r) => new(GetField(L, idx, r.X), GetField(L, idx, r.Y));

    private static Vector3 ReadVector3(IntPtr L, int idx, ValueTypeRefs r) =>
        new(GetField(L, idx, r.X), GetField(L, idx, r.Y), GetField(L, idx, r.Z));

    private static Vector4 ReadVector4(IntPtr L, int idx, ValueTypeRefs r) =>
        new(GetField(L, idx, r.X), GetField(L, idx, r.Y), GetField(L, idx, r.Z), GetField(L, idx, r.W));

    /// <summary>
    /// Takes the components as stored, without normalizing them.
    /// </summary>
    private static Quaternion ReadQuaternion(IntPtr L, int idx, ValueTypeRefs r) =>
        new(GetField(L, idx, r.X), GetField(L, idx, r.Y), GetField(L, idx, r.Z), GetField(L, idx, r.W));

    private static Color ReadColor(IntPtr L, int idx, ValueTypeRefs r) =>
        new(GetField(L, idx, r.R), GetField(L, idx, r.G), GetField(L, idx, r.B), GetField(L, idx, r.A));

    /// <summary>
    /// Pattern of the Check methods: fetch the references, verify the argument, then read it. A
    /// wrong argument throws from Expect before any field is read.
    /// </summary>
    public static Vector2 CheckVector2(IntPtr L, int idx)
    {
        var r = Refs(L);
        return ReadVector2(L, Expect(L, idx, r.Vector2, "Vector2"), r);
    }

    public static Vector3 CheckVector3(IntPtr L, int idx)
    {
        var r = Refs(L);
        return ReadVector3(L, Expect(L, idx, r.Vector3, "Vector3"), r);
    }

    public static Vector4 CheckVector4(IntPtr L, int idx)
    {
        var r = Refs(L);
        return ReadVector4(L, Expect(L, idx, r.Vector4, "Vector4"), r);
    }

    public static Quaternion CheckQuaternion(IntPtr L, int idx)
    {
        var r = Refs(L);
        return ReadQuaternion(L, Expect(L, idx, r.Quaternion, "Quaternion"), r);
    }

    public static Color CheckColor(IntPtr L, int idx)
    {
        var r = Refs(L);
        return ReadColor(L, Expect(L, idx, r.Color, "Color"), r);
    }

    /// <summary>Whether the table at idx is the script-side value of <paramref name="t"/>.</summary>
    public static bool IsValueTypeTable(LuaStateRef state, IntPtr L, int idx, Type t)
    {
        // Reads the references directly instead of through Refs, so an unstarted state answers
        // false rather than throwing.
        var r = state.ValueTypes;
        if (!r.Ready)
        {
            return false;
        }

        var meta = MetaOf(r, t);
        // A type with no registered metatable has 0 here and is refused before any registry
        // lookup.
        return meta > 0 && HasMeta(L, Absolute(L, idx), meta);
    }

    /// <summary>
    /// Matches exact types only, so typeof(Vector3?) falls through to 0.
    /// </summary>
    private static int MetaOf(ValueTypeRefs r, Type t) =>
        t == typeof(Vector3) ? r.Vector3 :
        t == typeof(Vector2) ? r.Vector2 :
        t == typeof(Vector4) ? r.Vector4 :
        t == typeof(Quaternion) ? r.Quaternion :
        t == typeof(Color) ? r.Color :
        t == typeof(Ray) ? r.Ray :
        t == typeof(Bounds) ? r.Bounds :
        t == typeof(RaycastHit) ? r.RaycastHit :
        t == typeof(Touch) ? r.Touch :
        t == typeof(LayerMask) ? r.LayerMask : 0;

    /// <summary>The boxed value of a value-type table, or null for any other table.</summary>
    internal static object? TryRead(LuaStateRef state, IntPtr L, int idx)
    {
        var r = state.ValueTypes;
        // Fixed before lua_getmetatable pushes, as -1 would then mean the metatable instead of the
        // value.
        idx = Absolute(L, idx);
        if (!r.Ready || lua_getmetatable(L, idx) == 0)
        {
            return null;
        }

        // One metatable read, compared with each registered one in turn.
        object? value =
            MetatableIs(L, r.Vector3) ? ReadVector3(L, idx, r) :
            MetatableIs(L, r.Vector2) ? ReadVector2(L, idx, r) :
            MetatableIs(L, r.Vector4) ? ReadVector4(L, idx, r) :
            MetatableIs(L, r.Quaternion) ? ReadQuaternion(L, idx, r) :
            MetatableIs(L, r.Color) ? ReadColor(L, idx, r) :
            MetatableIs(L, r.Ray) ? ReadRay(L, idx, r) :
            MetatableIs(L, r.Bounds) ? ReadBounds(L, idx, r) :
            MetatableIs(L, r.RaycastHit) ? ReadRaycastHit(L, idx, r) :
            MetatableIs(L, r.Touch) ? ReadTouch(L, idx, r) :
            MetatableIs(L, r.LayerMask) ? ReadLayerMask(L, idx, r) : null;
        // The metatable stayed on top through the comparisons and the chosen read; this removes
        // it, whether or not a type matched.
        lua_settop(L, -2);
        return value;
    }

    /// <summary>
    /// On false nothing has been pushed, so the caller can still convert the object another way; on
    /// true exactly one table has been added.
    /// </summary>
    internal static bool TryPush(LuaStateRef state, IntPtr L, object o)
    {
        if (!state.ValueTypes.Ready)
        {
            return false;
        }

        // Matching is on the boxed type, so each value reaches the Push overload that attaches its
        // own metatable.
        switch (o)
        {
            case Vector3 v3:
                Push(L, v3);
                return true;
            case Vector2 v2:
                Push(L, v2);
                return true;
            case Vector4 v4:
                Push(L, v4);
                return true;
            case Quaternion q:
                Push(L, q);
                return true;
            case Color c:
                Push(L, c);
                return true;
            case Ray ray:
                Push(L, ray);
                return true;
            case Bounds b:
                Push(L, b);
                return true;
            case RaycastHit hit:
                Push(L, hit);
                return true;
            case Touch touch:
                Push(L, touch);
                return true;
            case LayerMask mask:
                Push(L, mask);
                return true;
            default:
                return false;
        }
    }
}
