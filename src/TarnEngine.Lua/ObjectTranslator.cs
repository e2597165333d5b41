using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// The object table of one state: script userdata hold a slot index into it. A weak-valued Lua table
/// maps slots back to their userdata so an object keeps one script value while that value lives.
/// </summary>
public sealed unsafe class ObjectTranslator
{
    internal const int Magic = 0x5441524E;

    private readonly LuaStateRef state;
    private readonly Dictionary<object, int> slots = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> free = new();
    private object?[] objects = new object?[256];

    // Per slot: the object is an engine object, so only those pay the destroyed check's type test.
    private bool[] engineObjects = new bool[256];
    private int count = 1;
    private int cursor = 1;
    private int boxRef;

    internal ObjectTranslator(LuaStateRef state) => this.state = state;

    internal bool Closing { get; set; }

    /// <summary>Objects currently held for scripts.</summary>
    public int LiveCount => slots.Count;

    // native/tarn_call.c reads the same layout and magic.
    [StructLayout(LayoutKind.Sequential)]
    internal struct Box
    {
        public int Slot;
        public int Magic;

        // The native getter cache of the object's class; null for metatables that are not class tables.
        public IntPtr Class;
    }

    internal void Initialize()
    {
        var L = state.L;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStateRef.PushString(L, "__mode");
        LuaStateRef.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        boxRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>True for engine objects that have been destroyed: they cross to scripts as nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDestroyed(object o) => o is Object engineObject && engineObject == null;

    /// <summary>The object a userdata slot carries; null when freed, released or a destroyed engine object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? GetLive(int slot)
    {
        // Slots from count on were never given out and hold null, so the array's own bound is the only test; the
        // flags array is never shorter than the objects array.
        var all = objects;
        if ((uint)slot >= (uint)all.Length)
        {
            return null;
        }

        var o = all[slot];
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(engineObjects), slot) && Unsafe.As<Object>(o) == null ? null : o;
    }

    /// <summary>The object a userdata slot carries (null when freed or released).</summary>
    public object? Get(int slot) => (uint)slot < (uint)count ? objects[slot] : null;

    /// <summary>Pushes the script value of an object with the metatable given by its registry reference.</summary>
    public void Push(IntPtr L, object o, int metaRef)
    {
        if (slots.TryGetValue(o, out var slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, boxRef);
            lua_rawgeti(L, -1, slot);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }

            // The old userdata is gone but its __gc has not run yet; it keeps its slot until then.
            lua_settop(L, -3);
        }

        slot = Add(o);
        var box = (Box*)lua_newuserdata(L, (nuint)sizeof(Box));
        box->Slot = slot;
        box->Magic = Magic;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        box->Class = tarn_class_of(L, -1);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, boxRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    private int Add(object o)
    {
        int slot;
        if (free.Count > 0)
        {
            slot = free.Pop();
        }
        else
        {
            if (count == objects.Length)
            {
                // The flags first: GetLive reads them unchecked up to the objects array's length.
                Array.Resize(ref engineObjects, objects.Length * 2);
                Array.Resize(ref objects, objects.Length * 2);
            }

            slot = count++;
        }

        objects[slot] = o;
        engineObjects[slot] = o is Object;
        slots[o] = slot;
        return slot;
    }

    /// <summary>The slot of a userdata made by this translator; -1 for any other value.</summary>
    /// <remarks>
    /// Wrappers read their arguments outside their try region (a P/Invoke inside one is not inlined and goes
    /// through a marshalling stub), so this inlines into them.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SlotAt(IntPtr L, int idx) => tarn_slot(L, idx);

    /// <summary>Frees a slot when its userdata is collected.</summary>
    internal void Collected(int slot)
    {
        if ((uint)slot >= (uint)count)
        {
            return;
        }

        var o = objects[slot];
        objects[slot] = null;
        if (o is not null && slots.TryGetValue(o, out var current) && current == slot)
        {
            slots.Remove(o);
        }

        if (!Closing)
        {
            free.Push(slot);
        }
    }

    /// <summary>
    /// Inspects up to <paramref name="steps"/> slots, continuing cyclically from the last step, and releases
    /// the objects that are destroyed engine objects; their userdata read as nil from then on.
    /// </summary>
    public void StepCollect(int steps)
    {
        if (steps < 1 || count <= 1)
        {
            return;
        }

        for (var i = 0; i < steps && i < count - 1; i++)
        {
            if (cursor >= count)
            {
                cursor = 1;
            }

            var o = objects[cursor];
            if (o is not null && IsDestroyed(o))
            {
                objects[cursor] = null;
                if (slots.TryGetValue(o, out var current) && current == cursor)
                {
                    slots.Remove(o);
                }
            }

            cursor++;
        }
    }

    /// <summary>Calls <paramref name="visit"/> with every live object and its slot (diagnostics).</summary>
    public void ForEach(Action<int, object> visit)
    {
        for (var i = 1; i < count; i++)
        {
            if (objects[i] is { } o)
            {
                visit(i, o);
            }
        }
    }
}
