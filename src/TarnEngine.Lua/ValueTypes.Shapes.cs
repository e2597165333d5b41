/*
 * Builds and reads the script tables of the compound value types, on top of the number and vector
 * helpers in the other half of the class. A Push creates a table, stores each field under its
 * interned name and ends with Finish, leaving one new value on the stack. A Check method fetches
 * the references, lets Expect verify the metatable and turn the index absolute, then hands both to
 * a Read method. The Read methods do no checking themselves, which lets TryRead call them after
 * its own metatable comparison.
 */
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>Ray, Bounds, RaycastHit, Touch and LayerMask, laid out as the start-up script's constructors lay them out.</summary>
public static unsafe partial class ValueTypes
{
    /// <summary>
    /// Called from Initialize. The strings are the actual table keys, so their spelling and case
    /// must match what scripts use: a field stored under another name reads back as zero, a default
    /// vector or null.
    /// </summary>
    private static void InitializeShapes(IntPtr L, ValueTypeRefs refs)
    {
        refs.Origin = RefName(L, "origin");
        refs.Direction = RefName(L, "direction");
        refs.Center = RefName(L, "center");
        refs.Extents = RefName(L, "extents");
        refs.Distance = RefName(L, "distance");
        refs.Normal = RefName(L, "normal");
        refs.Point = RefName(L, "point");
        refs.Transform = RefName(L, "transform");
        refs.Collider = RefName(L, "collider");
        refs.Rigidbody = RefName(L, "rigidbody");
        refs.FingerId = RefName(L, "fingerId");
        refs.Position = RefName(L, "position");
        refs.RawPosition = RefName(L, "rawPosition");
        refs.DeltaPosition = RefName(L, "deltaPosition");
        refs.DeltaTime = RefName(L, "deltaTime");
        refs.TapCount = RefName(L, "tapCount");
        refs.Phase = RefName(L, "phase");
        refs.Value = RefName(L, "value");
    }

    /// <summary>
    /// Expects the target table on top of the stack and leaves it there. The vector becomes a table
    /// of its own with its own metatable, nested under the name.
    /// </summary>
    private static void SetField(IntPtr L, int nameRef, Vector3 value)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, nameRef);
        Push(L, value);
        // With the name and the nested table pushed, the target is third from the top; lua_rawset
        // pops both, so calls can follow one another.
        lua_rawset(L, -3);
    }

    private static void SetField(IntPtr L, int nameRef, Vector2 value)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, nameRef);
        Push(L, value);
        lua_rawset(L, -3);
    }

    // A vector field of the table at idx; a missing field reads as zero.
    private static Vector3 GetVector3(IntPtr L, int idx, int nameRef, ValueTypeRefs r)
    {
        // The pushed name would shift a negative index by one, so idx must already be absolute
        // here.
        lua_rawgeti(L, LUA_REGISTRYINDEX, nameRef);
        lua_rawget(L, idx);
        var top = lua_gettop(L);
        // Only the kind is tested, not the metatable: a plain table with x, y and z is accepted,
        // and a number or string in the field gives the default vector.
        var v = lua_type(L, top) == LUA_TTABLE ? ReadVector3(L, top, r) : default;
        // Setting the top to -2 drops exactly one value, the field, so the stack is as the caller
        // left it.
        lua_settop(L, -2);
        return v;
    }

    /// <summary>
    /// Two-component counterpart of GetVector3, with the same need for an absolute idx and the same
    /// default for a field that is not a table.
    /// </summary>
    private static Vector2 GetVector2(IntPtr L, int idx, int nameRef, ValueTypeRefs r)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, nameRef);
        lua_rawget(L, idx);
        var top = lua_gettop(L);
        var v = lua_type(L, top) == LUA_TTABLE ? ReadVector2(L, top, r) : default;
        lua_settop(L, -2);
        return v;
    }

    public static void Push(IntPtr L, Ray ray)
    {
        var r = Refs(L);
        // The sizes are hints: no array part and two hash slots, so storing both fields needs no
        // rehash.
        lua_createtable(L, 0, 2);
        SetField(L, r.Origin, ray.origin);
        SetField(L, r.Direction, ray.direction);
        Finish(L, r.Ray);
    }

    /// <summary>
    /// Throws a LuaException if the state is not started, and a type error if the argument lacks
    /// the Ray metatable.
    /// </summary>
    public static Ray CheckRay(IntPtr L, int idx)
    {
        var r = Refs(L);
        return ReadRay(L, Expect(L, idx, r.Ray, "Ray"), r);
    }

    private static Ray ReadRay(IntPtr L, int idx, ValueTypeRefs r) => new(GetVector3(L, idx, r.Origin, r), GetVector3(L, idx, r.Direction, r));

    public static void Push(IntPtr L, Bounds b)
    {
        var r = Refs(L);
        lua_createtable(L, 0, 2);
        SetField(L, r.Center, b.center);
        SetField(L, r.Extents, b.extents);
        Finish(L, r.Bounds);
    }

    public static Bounds CheckBounds(IntPtr L, int idx)
    {
        var r = Refs(L);
        return ReadBounds(L, Expect(L, idx, r.Bounds, "Bounds"), r);
    }

    /// <summary>
    /// Center and extents are the two fields Push stores, so a box is rebuilt from the same pair
    /// with no conversion to corners.
    /// </summary>
    private static Bounds ReadBounds(IntPtr L, int idx, ValueTypeRefs r) =>
        new() { center = GetVector3(L, idx, r.Center, r), extents = GetVector3(L, idx, r.Extents, r) };

    /// <summary>
    /// Stores six fields, of which ReadRaycastHit takes back five; the object fields go through
    /// LuaStack, the others are numbers and vectors.
    /// </summary>
    public static void Push(IntPtr L, RaycastHit hit)
    {
        var r = Refs(L);
        lua_createtable(L, 0, 6);
        SetField(L, r.Distance, hit.distance);
        SetField(L, r.Normal, hit.normal);
        SetField(L, r.Point, hit.point);
        SetObjectField(L, r.Transform, hit.transform);
        SetObjectField(L, r.Collider, hit.collider);
        SetObjectField(L, r.Rigidbody, hit.rigidbody);
        Finish(L, r.RaycastHit);
    }

    /// <summary>
    /// LuaStack.PushObject has to leave exactly one value, or -3 would no longer be the target
    /// table.
    /// </summary>
    private static void SetObjectField(IntPtr L, int nameRef, object? value)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, nameRef);
        LuaStack.PushObject(L, value);
        lua_rawset(L, -3);
    }

    public static RaycastHit CheckRaycastHit(IntPtr L, int idx)
    {
        var r = Refs(L);
        return ReadRaycastHit(L, Expect(L, idx, r.RaycastHit, "RaycastHit"), r);
    }

    /// <summary>
    /// Each object field is read and popped before the next. The casts use "as", so a field holding
    /// another kind of object gives null instead of an exception.
    /// </summary>
    private static RaycastHit ReadRaycastHit(IntPtr L, int idx, ValueTypeRefs r)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, r.Transform);
        lua_rawget(L, idx);
        var transform = LuaStack.ToObject(L, -1) as Transform;
        lua_settop(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r.Collider);
        lua_rawget(L, idx);
        var collider = LuaStack.ToObject(L, -1) as Collider;
        lua_settop(L, -2);
        // The rigidbody follows from the collider, so a script's own value for it is not read back.
        return new RaycastHit
        {
            point = GetVector3(L, idx, r.Point, r),
            normal = GetVector3(L, idx, r.Normal, r),
            distance = GetField(L, idx, r.Distance),
            transform = transform,
            collider = collider,
        };
    }

    public static void Push(IntPtr L, Touch touch)
    {
        var r = Refs(L);
        lua_createtable(L, 0, 7);
        SetField(L, r.FingerId, touch.fingerId);
        SetField(L, r.Position, touch.position);
        SetField(L, r.RawPosition, touch.rawPosition);
        SetField(L, r.DeltaPosition, touch.deltaPosition);
        SetField(L, r.DeltaTime, touch.deltaTime);
        SetField(L, r.TapCount, touch.tapCount);
        // The enum crosses as its integer value, and ReadTouch casts the number back to
        // TouchPhase.
        SetField(L, r.Phase, (int)touch.phase);
        Finish(L, r.Touch);
    }

    public static Touch CheckTouch(IntPtr L, int idx)
    {
        var r = Refs(L);
        return ReadTouch(L, Expect(L, idx, r.Touch, "Touch"), r);
    }

    /// <summary>
    /// Whole-number fields arrive as floats and are cut toward zero, so a script's 2.9 for tapCount
    /// becomes 2. A missing field gives 0, also for phase.
    /// </summary>
    private static Touch ReadTouch(IntPtr L, int idx, ValueTypeRefs r) =>
        new()
        {
            fingerId = (int)GetField(L, idx, r.FingerId),
            position = GetVector2(L, idx, r.Position, r),
            rawPosition = GetVector2(L, idx, r.RawPosition, r),
            deltaPosition = GetVector2(L, idx, r.DeltaPosition, r),
            deltaTime = (float)GetField(L, idx, r.DeltaTime),
            tapCount = (int)GetField(L, idx, r.TapCount),
            phase = (TouchPhase)(int)GetField(L, idx, r.Phase),
        };

    public static void Push(IntPtr L, LayerMask mask)
    {
        var r = Refs(L);
        lua_createtable(L, 0, 1);
        SetField(L, r.Value, mask.value);
        Finish(L, r.LayerMask);
    }

    /// <summary>A LayerMask table or a plain number of layer bits (what LayerMask.GetMask returns).</summary>
    public static LayerMask CheckLayerMask(IntPtr L, int idx)
    {
        // This tests the actual type, so a numeric string such as "8" is not taken as bits and
        // goes on to Expect, which rejects it. The number path needs no references and therefore
        // works before Initialize.
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            return (int)lua_tonumber(L, idx);
        }

        var r = Refs(L);
        return ReadLayerMask(L, Expect(L, idx, r.LayerMask, "LayerMask"), r);
    }

    /// <summary>
    /// Converts straight from the Lua number instead of going through GetField, whose float holds
    /// only 24 significant bits. A mask of 16777217 (bits 0 and 24) stays whole here, while a float
    /// would round it to 16777216.
    /// </summary>
    private static LayerMask ReadLayerMask(IntPtr L, int idx, ValueTypeRefs r)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, r.Value);
        lua_rawget(L, idx);
        var bits = (int)lua_tonumber(L, -1);
        lua_settop(L, -2);
        return bits;
    }
}
