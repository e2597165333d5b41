/*
 * Gives collection objects their script behaviour through one metatable per state, whose entries
 * are unmanaged callbacks, and converts script arguments and results to and from C# collections.
 * Each callback finds the object at stack index 1, then its key and value, and works through the
 * non-generic IDictionary and IList; Shape supplies the element types that incoming script values
 * are converted to. Dictionaries are tested before lists throughout. The callbacks catch every
 * exception and return LuaStack.Error's result, because an exception must not escape an unmanaged
 * entry point.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// Arrays, lists and dictionaries as script objects: <c>Length</c> (arrays) or <c>Count</c>, <c>#</c>, index reads
/// from 0 as C# indexes them, key lookups, <c>ToTable</c> (a plain table: positions from 1, or the keys),
/// <c>pairs</c>/<c>ipairs</c> over that conversion, and writes where the collection is writable.
/// </summary>
public static unsafe class LuaCollections
{
    /// <summary>
    /// Keyed by runtime type and shared by all states, so the reflection in Shape is not repeated
    /// on each access. Two threads may compute the same entry at once, which is harmless because
    /// the result is the same.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (Type Key, Type Value)> Shapes = new();

    /// <summary>Whether objects of <paramref name="t"/> cross as collection objects.</summary>
    public static bool IsCollection(Type t) =>
        (t.IsArray && t != typeof(byte[])) || typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t);

    // Key and element types: a list's key is its index.
    private static (Type Key, Type Value) Shape(Type t) => Shapes.GetOrAdd(t, static t =>
    {
        // Arrays are settled first, straight from their element type, without a search through
        // their interfaces.
        if (t.IsArray)
        {
            return (typeof(int), t.GetElementType()!);
        }

        // The first generic dictionary or list interface decides: Dictionary<string, int> gives
        // (string, int), List<float> gives (int, float). Prepending the type itself covers a type
        // that is such an interface, which GetInterfaces leaves out.
        foreach (var i in t.GetInterfaces().Prepend(t))
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                var a = i.GetGenericArguments();
                return (a[0], a[1]);
            }

            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))
            {
                return (typeof(int), i.GetGenericArguments()[0]);
            }
        }

        // Collections with no generic interface, such as ArrayList or Hashtable, take keys and
        // values as plain objects.
        return (typeof(object), typeof(object));
    });

    /// <summary>The metatable of collection objects; made once per state.</summary>
    internal static int CreateMetatable(LuaStateRef state)
    {
        // The new table must stay on top while the Set calls run, since each one writes to the
        // table just beneath its own two pushes. luaL_ref then pops it, leaving the stack as it
        // was, and the returned reference is how the metatable is found again.
        var L = state.L;
        lua_createtable(L, 0, 8);
        Set(state, "__index", &Index);
        Set(state, "__newindex", &NewIndex);
        Set(state, "__len", &Length);
        Set(state, "__tostring", &LuaObjectFunctions.ToStringFunction);
        Set(state, "__gc", &LuaObjectFunctions.Collect);

        // Read by the start-up script's pairs and ipairs.
        Set(state, "__totable", &ToTable);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void Set(LuaStateRef state, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        // After both pushes the table is at -3, the name at -2 and the function at -1; lua_rawset
        // pops the last two, so the table is on top again for the next call.
        LuaStateRef.PushString(state.L, name);
        state.PushFunction(fn);
        lua_rawset(state.L, -3);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(IntPtr L)
    {
        try
        {
            var o = LuaStack.ToObject(L, 1);
            switch (o)
            {
                case IDictionary d:
                    // Entries go before named members: a dictionary holding the key "Count"
                    // returns that entry, not its size. A key that cannot be converted or is
                    // absent falls through to Member, which reads unknown names as nil.
                    if (TryKey(L, 2, Shape(o.GetType()).Key, out var key) && key is not null && d.Contains(key))
                    {
                        LuaStack.PushVariant(L, d[key]);
                        return 1;
                    }

                    return Member(L, o, d.Count);
                case IList list:
                    // Tests the actual type, so the string "1" is taken as a member name and not
                    // as an index.
                    if (lua_type(L, 2) == LUA_TNUMBER)
                    {
                        var i = lua_tonumber(L, 2);
                        // Range and wholeness are checked on the double, before the cast to int.
                        // With 3 items, 0 to 2 read an item, while 3, -1, 1.5 and NaN read as nil
                        // without an error, as on a table.
                        if (i >= 0 && i < list.Count && i == Math.Floor(i))
                        {
                            LuaStack.PushVariant(L, list[(int)i]);
                        }
                        else
                        {
                            lua_pushnil(L);
                        }

                        return 1;
                    }

                    return Member(L, o, list.Count);
                default:
                    lua_pushnil(L);
                    return 1;
            }
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    // The named members; an unknown name reads as nil, as on a table.
    private static int Member(IntPtr L, object o, int count)
    {
        // A key that is not a string leaves the name null and ends in the default case, as nil.
        var name = lua_type(L, 2) == LUA_TSTRING ? LuaStateRef.ToStringValue(L, 2) : null;
        var state = LuaStateRef.FromL(L);
        switch (name)
        {
            // Each guard belongs to its own label, so an array answers only to Length and other
            // collections only to Count; the wrong one reads as nil.
            case "Length" when o is Array:
            case "Count" when o is not Array:
                lua_pushnumber(L, count);
                break;
            case "ToTable":
                // Pushes the function itself, not its result. The script calls it with a colon,
                // which puts the collection at index 1, where ToTable expects it.
                state.PushFunction(&ToTable);
                break;
            case "ContainsKey" when o is IDictionary:
                state.PushFunction(&ContainsKey);
                break;
            default:
                lua_pushnil(L);
                break;
        }

        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndex(IntPtr L)
    {
        try
        {
            var o = LuaStack.ToObject(L, 1);
            // The default shape for a null object is never used, because null goes to the default
            // case, which throws.
            var shape = o is null ? default : Shape(o.GetType());
            switch (o)
            {
                case IDictionary d:
                    if (d.IsReadOnly)
                    {
                        throw new LuaException(LuaStack.Where(L) + "the dictionary is read-only");
                    }

                    // Unlike a read, a write with a key of the wrong type is an error, so a script
                    // mistake does not vanish silently.
                    if (!TryKey(L, 2, shape.Key, out var key) || key is null)
                    {
                        throw LuaStack.TypeError(L, 2, LuaStack.FullName(shape.Key));
                    }

                    // Assigning nil removes the entry, as on a Lua table; removing an absent key
                    // does nothing.
                    if (lua_type(L, 3) == LUA_TNIL)
                    {
                        d.Remove(key);
                    }
                    else
                    {
                        d[key] = LuaStack.CheckValue(L, 3, shape.Value);
                    }

                    return 0;
                case IList list:
                    var count = list.Count;
                    // A key that is not a number becomes -1, so the range check below rejects it
                    // and the message shows its type name instead of a number.
                    var i = lua_type(L, 2) == LUA_TNUMBER ? lua_tonumber(L, 2) : -1;
                    // An index equal to the count means append, allowed only when the list can
                    // grow. With 3 items, a List takes 0 to 3 and refuses 4, while an array takes
                    // 0 to 2 and refuses 3. NaN fails too, as it differs from its own floor.
                    if (i != Math.Floor(i) || i < 0 || i > count || (i == count && (list.IsFixedSize || list.IsReadOnly)))
                    {
                        var shown = lua_type(L, 2) == LUA_TNUMBER ? i.ToString(CultureInfo.InvariantCulture) : LuaStack.TypeName(lua_type(L, 2));
                        throw new LuaException($"{LuaStack.Where(L)}index {shown} out of range (Count {count})");
                    }

                    if (list.IsReadOnly)
                    {
                        throw new LuaException(LuaStack.Where(L) + "the list is read-only");
                    }

                    // Converted before the list is touched, so a value of the wrong type throws
                    // and leaves the list unchanged.
                    var value = LuaStack.CheckValue(L, 3, shape.Value);
                    if (i == count)
                    {
                        list.Add(value);
                    }
                    else
                    {
                        list[(int)i] = value;
                    }

                    return 0;
                default:
                    throw new LuaException(LuaStack.Where(L) + "attempt to index a nil value");
            }
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(IntPtr L)
    {
        try
        {
            // A value that is no collection has length 0 rather than raising an error.
            lua_pushnumber(L, LuaStack.ToObject(L, 1) is ICollection c ? c.Count : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToTable(IntPtr L)
    {
        try
        {
            switch (LuaStack.ToObject(L, 1))
            {
                case IDictionary d:
                    // Sized in advance for the entry count, so filling the table need not rehash
                    // it step by step.
                    lua_createtable(L, 0, d.Count);
                    foreach (DictionaryEntry e in d)
                    {
                        // Key then value above the table is the order lua_rawset expects; it pops
                        // both, so the table is back on top for the next entry and at the return.
                        LuaStack.PushVariant(L, e.Key);
                        LuaStack.PushVariant(L, e.Value);
                        lua_rawset(L, -3);
                    }

                    break;
                case IList list:
                    lua_createtable(L, list.Count, 0);
                    for (var i = 0; i < list.Count; i++)
                    {
                        LuaStack.PushVariant(L, list[i]);
                        // Shifts to Lua's positions: item 0 goes to 1, item 2 to 3. The table is
                        // at -2 because the item lies above it.
                        lua_rawseti(L, -2, i + 1);
                    }

                    break;
                default:
                    throw LuaStack.TypeError(L, 1, "collection");
            }

            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ContainsKey(IntPtr L)
    {
        try
        {
            var o = LuaStack.ToObject(L, 1);
            // A key that cannot be converted to the key type gives false rather than an error, and
            // so does an object that is no dictionary.
            lua_pushboolean(L, o is IDictionary d && TryKey(L, 2, Shape(o.GetType()).Key, out var key) && key is not null && d.Contains(key) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    // A script value as a key of the dictionary's key type; false when it cannot be one.
    private static bool TryKey(IntPtr L, int idx, Type keyType, out object? key)
    {
        // Uses the argument check as a test. Only its LuaException means "no such key"; other
        // exceptions go on to the calling callback, which reports them.
        try
        {
            key = LuaStack.CheckValue(L, idx, keyType);
            return true;
        }
        catch (LuaException)
        {
            key = null;
            return false;
        }
    }

    /// <summary>A list parameter: a script table (element by element) or a list object; nil is null.</summary>
    public static List<T>? CheckList<T>(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TTABLE:
            {
                // Only the sequence part from 1 to n is read; named keys are ignored. For a table
                // with holes Lua may report any border as its length.
                var n = (int)lua_objlen(L, idx);
                var result = new List<T>(n);
                for (var i = 0; i < n; i++)
                {
                    lua_rawgeti(L, idx, i + 1);
                    try
                    {
                        // The element is passed by its absolute index, the current top, so that
                        // pushes during the conversion cannot shift it.
                        result.Add((T)LuaStack.CheckValue(L, lua_gettop(L), typeof(T))!);
                    }
                    catch (LuaException)
                    {
                        // Replaces the element's error with one about the whole argument, naming
                        // the list type the function expects.
                        throw LuaStack.TypeError(L, idx, LuaStack.FullName(typeof(List<T>)));
                    }
                    finally
                    {
                        // Pops the element on success and on failure alike, so the stack is level
                        // for the next round and when the exception leaves.
                        lua_settop(L, -2);
                    }
                }

                return result;
            }

            default:
                // A List<T> object is handed over as the same instance, so changes the callee
                // makes show in the script's object. Another sequence of T, such as an array, is
                // copied into a new list.
                return LuaStack.ToObject(L, idx) switch
                {
                    List<T> list => list,
                    IEnumerable<T> items => [.. items],
                    _ => throw LuaStack.TypeError(L, idx, LuaStack.FullName(typeof(List<T>))),
                };
        }
    }

    /// <summary>A dictionary parameter: a script table (its keys and values) or a dictionary object; nil is null.</summary>
    public static Dictionary<TKey, TValue>? CheckDictionary<TKey, TValue>(IntPtr L, int idx)
        where TKey : notnull
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TTABLE:
            {
                var result = new Dictionary<TKey, TValue>();
                // Makes a relative index absolute, because the pushes of the traversal would shift
                // it: with 3 values on the stack, -1 becomes 3 + -1 + 1 = 3.
                var t = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
                lua_pushnil(L);
                while (lua_next(L, t) != 0)
                {
                    try
                    {
                        // lua_next has left the key at top - 1 and the value at top.
                        var top = lua_gettop(L);
                        result[(TKey)LuaStack.CheckValue(L, top - 1, typeof(TKey))!] = (TValue)LuaStack.CheckValue(L, top, typeof(TValue))!;
                    }
                    catch (LuaException)
                    {
                        // The throw skips the pop at the end of the loop, so the stack is cut back
                        // to the table here, dropping the key and value of the unfinished step.
                        lua_settop(L, t);
                        throw LuaStack.TypeError(L, idx, LuaStack.FullName(typeof(Dictionary<TKey, TValue>)));
                    }

                    // Drops only the value; the key must stay on top, since lua_next continues
                    // from it.
                    lua_settop(L, -2);
                }

                return result;
            }

            default:
                // As with lists, an exact Dictionary is passed as the same instance, while any
                // other sequence of matching pairs is copied.
                return LuaStack.ToObject(L, idx) switch
                {
                    Dictionary<TKey, TValue> d => d,
                    IEnumerable<KeyValuePair<TKey, TValue>> pairs => new Dictionary<TKey, TValue>(pairs),
                    _ => throw LuaStack.TypeError(L, idx, LuaStack.FullName(typeof(Dictionary<TKey, TValue>))),
                };
        }
    }

    /// <summary>
    /// Pushes a collection result: lists, arrays and dictionaries as themselves, any other sequence as a list of
    /// its items taken now.
    /// </summary>
    public static void Push(IntPtr L, IEnumerable? items)
    {
        // A lazy sequence has no count or index, so it is run once here and becomes a List of
        // objects; later changes to its source do not reach the script. Null is passed on as it
        // is.
        LuaStack.PushObject(L, items is null or IList or IDictionary ? items : items.Cast<object?>().ToList());
    }
}
