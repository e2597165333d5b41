using System.Runtime.CompilerServices;
using System.Text;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>Registration of modules, classes, enumerations and static libraries.</summary>
public sealed unsafe partial class LuaStateRef
{
    private readonly Dictionary<Type, int> classRefs = [];
    private readonly Dictionary<Type, int> metaCache = [];
    private readonly Dictionary<Type, string> classNames = [];
    private readonly Dictionary<(Type, long), object> enumBoxes = [];
    private readonly List<string> moduleStack = [];
    private int moduleDepth;
    private int rootRef;
    private int enumRootRef;
    private IntPtr indexFn;
    private IntPtr newIndexFn;
    private IntPtr gettersKey;
    private IntPtr settersKey;

    private void InitializeClasses()
    {
        indexFn = tarn_index_address();
        newIndexFn = tarn_newindex_address();
        gettersKey = tarn_getters();
        settersKey = tarn_setters();

        // The root every class chain ends at: gives class tables without a base the member lookup.
        NewClassTable("object");
        rootRef = luaL_ref(L, LUA_REGISTRYINDEX);
        classRefs[typeof(object)] = rootRef;

        NewClassTable("System.Enum");
        SetRootMetatable(-1);
        RegFunctionOnTop("ToInt", &LuaObjectFunctions.EnumToInt);
        RegFunctionOnTop("__eq", &LuaObjectFunctions.EnumEquals);
        RegFunctionOnTop("__tostring", &LuaObjectFunctions.ToStringFunction);
        enumRootRef = luaL_ref(L, LUA_REGISTRYINDEX);
        classRefs[typeof(Enum)] = enumRootRef;

        lua_rawgeti(L, LUA_REGISTRYINDEX, rootRef);
        RegFunctionOnTop("__tostring", &LuaObjectFunctions.ToStringFunction);
        lua_settop(L, -2);

        EventObjectMetaRef = CreateEventMetatable();
        CollectionMetaRef = LuaCollections.CreateMetatable(this);
    }

    internal int EventObjectMetaRef { get; private set; }

    internal int CollectionMetaRef { get; private set; }

    private int CreateEventMetatable()
    {
        lua_createtable(L, 0, 4);
        RegFunctionOnTop("__add", &LuaObjectFunctions.EventAdd);
        RegFunctionOnTop("__sub", &LuaObjectFunctions.EventSub);
        RegFunctionOnTop("__tostring", &LuaObjectFunctions.ToStringFunction);
        RegFunctionOnTop("__gc", &LuaObjectFunctions.Collect);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // A class table doubles as the metatable of its objects: metamethods, functions, hidden getter
    // and setter tables; its own metatable is its base class table.
    private void NewClassTable(string name)
    {
        lua_createtable(L, 0, 8);
        AddMemberTable(gettersKey, "__index", indexFn);
        AddMemberTable(settersKey, "__newindex", newIndexFn);
        PushString(L, ".name");
        PushString(L, name);
        lua_rawset(L, -3);
        RegFunctionOnTop("__gc", &LuaObjectFunctions.Collect);
        tarn_class_new(L);
    }

    // The hidden getter (or setter) table of the class table on top, and the metamethod that walks it. The
    // metamethod holds the class table and the member table as upvalues, so __newindex on objects of this very
    // class skips one lookup; __index finds its class's member cache through the object (see native/).
    private void AddMemberTable(IntPtr key, string metamethod, IntPtr cfunction)
    {
        lua_createtable(L, 0, 4);
        lua_pushlightuserdata(L, key);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
        PushString(L, metamethod);
        lua_pushvalue(L, -3);
        lua_pushvalue(L, -3);
        lua_pushcclosure(L, cfunction, 2);
        lua_rawset(L, -4);
        lua_settop(L, -2);
    }

    private void SetRootMetatable(int idx)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, rootRef);
        lua_setmetatable(L, idx - 1);
    }

    /// <summary>The registry reference of the class table of <paramref name="t"/>, created at its first mention.</summary>
    public int ClassRef(Type t)
    {
        if (classRefs.TryGetValue(t, out var reference))
        {
            return reference;
        }

        NewClassTable(LuaStack.FullName(t));
        if (t.IsEnum)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, enumRootRef);
            lua_setmetatable(L, -2);
            RegFunctionOnTop("__eq", &LuaObjectFunctions.EnumEquals);
            RegFunctionOnTop("__tostring", &LuaObjectFunctions.ToStringFunction);
        }
        else
        {
            SetRootMetatable(-1);
        }

        reference = luaL_ref(L, LUA_REGISTRYINDEX);
        classRefs[t] = reference;
        metaCache.Clear();
        return reference;
    }

    /// <summary>The metatable for objects of a runtime type: its own class table or that of its nearest registered base.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int MetaRefOf(Type t) => metaCache.TryGetValue(t, out var reference) ? reference : ResolveMeta(t);

    private int ResolveMeta(Type t)
    {
        var reference = 0;
        if (t.IsEnum)
        {
            reference = ClassRef(t);
        }
        else
        {
            for (var b = t; b is not null; b = b.BaseType)
            {
                if (classRefs.TryGetValue(b, out reference))
                {
                    break;
                }
            }

            // Arrays, lists and dictionaries that no class entry claims read as collections.
            if (reference == rootRef && LuaCollections.IsCollection(t))
            {
                reference = CollectionMetaRef;
            }
        }

        metaCache[t] = reference;
        return reference;
    }

    /// <summary>The full name scripts and error texts use for a registered class.</summary>
    public string ClassName(Type t) => classNames.TryGetValue(t, out var name) ? name : LuaStack.FullName(t);

    internal object BoxEnum(Enum value)
    {
        var t = value.GetType();
        var key = (t, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        if (!enumBoxes.TryGetValue(key, out var box))
        {
            box = value;
            enumBoxes[key] = box;
        }

        return box;
    }

    internal object BoxEnum<T>(T value)
        where T : struct, Enum
    {
        var key = (typeof(T), Unsafe.SizeOf<T>() == 4 ? Unsafe.As<T, int>(ref value) : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        if (!enumBoxes.TryGetValue(key, out var box))
        {
            box = value;
            enumBoxes[key] = box;
        }

        return box;
    }

    // ---- modules ----

    /// <summary>
    /// Opens a module in the current one: null opens the global table; a name reuses an existing table
    /// (also a class table) or creates one.
    /// </summary>
    public void BeginModule(string? name)
    {
        if (name is null)
        {
            if (moduleDepth > 0)
            {
                throw new LuaException("the global module can only be opened first");
            }

            lua_pushvalue(L, LUA_GLOBALSINDEX);
            moduleDepth = 1;
            moduleStack.Clear();
            return;
        }

        if (moduleDepth == 0)
        {
            throw new LuaException("must call BeginModule first");
        }

        PushString(L, name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            if (lua_type(L, -1) != LUA_TNIL)
            {
                lua_settop(L, -2);
                throw new LuaException($"create table {name} fail");
            }

            lua_settop(L, -2);
            lua_createtable(L, 0, 0);
            PushString(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }

        moduleStack.Add(name);
        moduleDepth++;
    }

    public void EndModule()
    {
        if (moduleDepth == 0)
        {
            throw new LuaException("EndModule without BeginModule");
        }

        lua_settop(L, -2);
        moduleDepth--;
        if (moduleStack.Count > 0)
        {
            moduleStack.RemoveAt(moduleStack.Count - 1);
        }
    }

    private string ModulePrefix => moduleStack.Count == 0 ? string.Empty : string.Join('.', moduleStack) + ".";

    // ---- classes ----

    /// <summary>
    /// Begins a class entry in the open module: the class table of <paramref name="t"/> (the same identity
    /// whenever the class is mentioned) stored under its script name, with the base class table as its base.
    /// </summary>
    public void BeginClass(Type t, Type? baseType, string? name = null)
    {
        if (moduleDepth == 0)
        {
            throw new LuaException("must call BeginModule first");
        }

        name ??= t.Name;
        classNames[t] = LuaStack.FullName(t);
        var reference = ClassRef(t);
        var baseRef = baseType is null ? rootRef : ClassRef(baseType);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        lua_rawgeti(L, LUA_REGISTRYINDEX, baseRef);
        lua_setmetatable(L, -2);
        tarn_members_changed(L);
        PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
        PushString(L, ".name");
        PushString(L, ModulePrefix + name);
        lua_rawset(L, -3);
        moduleDepth++;
        moduleStack.Add(name);
    }

    public void EndClass() => EndModule();

    /// <summary>Begins an enumeration entry; its read-only values and IntToEnum are registered as variables and a function.</summary>
    public void BeginEnum(Type t)
    {
        if (!t.IsEnum)
        {
            throw new ArgumentException($"{t} is not an enumeration", nameof(t));
        }

        BeginClass(t, typeof(Enum));
    }

    public void EndEnum() => EndModule();

    /// <summary>Begins a static library: functions, constants and variables, no instances.</summary>
    public void BeginStaticLibs(string name)
    {
        if (moduleDepth == 0)
        {
            throw new LuaException("must call BeginModule first");
        }

        PushString(L, name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            NewClassTable(ModulePrefix + name);
            SetRootMetatable(-1);
            PushString(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }

        moduleDepth++;
        moduleStack.Add(name);
    }

    public void EndStaticLibs() => EndModule();

    /// <summary>Registers a function in the open module, class or library.</summary>
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        RequireEntry();
        RegFunctionOnTop(name, fn);
    }

    private void RegFunctionOnTop(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        PushString(L, name);
        PushFunction(fn);
        lua_rawset(L, -3);
        tarn_members_changed(L);
    }

    /// <summary>
    /// Registers a variable: a getter and an optional setter (none: read-only). They are stored as the bare
    /// function pointers, which the member lookup in native/ calls in place under the same error rules as the trampoline.
    /// A getter receives the object slot of argument 1 (read it with <see cref="LuaStack.ObjectAt"/>; -1 when argument 1
    /// is not an object, as for static members read on the class table), so it reads no argument itself; a setter
    /// reads the object at 1 and the value at 2.
    /// </summary>
    public void RegVar(string name, delegate* unmanaged[Cdecl]<IntPtr, int, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        RequireEntry();
        if (getter != null)
        {
            lua_pushlightuserdata(L, gettersKey);
            lua_rawget(L, -2);
            PushString(L, name);
            lua_pushlightuserdata(L, (IntPtr)getter);
            lua_rawset(L, -3);
            lua_settop(L, -2);
        }

        if (setter != null)
        {
            lua_pushlightuserdata(L, settersKey);
            lua_rawget(L, -2);
            PushString(L, name);
            lua_pushlightuserdata(L, (IntPtr)setter);
            lua_rawset(L, -3);
            lua_settop(L, -2);
        }

        tarn_members_changed(L);
    }

    /// <summary>Registers a constant: a number fixed at registration, read-only for scripts.</summary>
    public void RegConstant(string name, double value)
    {
        RequireEntry();
        lua_pushlightuserdata(L, gettersKey);
        lua_rawget(L, -2);
        PushString(L, name);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        tarn_members_changed(L);
    }

    /// <summary>
    /// Stores the keys of every entry's hidden getter and setter tables as the globals <paramref name="getters"/> and
    /// <paramref name="setters"/>, so a script can list an entry's variables and constants (the registry's own checks do).
    /// </summary>
    public void ExposeMemberTableKeys(string getters, string setters)
    {
        PushString(L, getters);
        lua_pushlightuserdata(L, gettersKey);
        lua_rawset(L, LUA_GLOBALSINDEX);
        PushString(L, setters);
        lua_pushlightuserdata(L, settersKey);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    private void RequireEntry()
    {
        if (moduleDepth == 0)
        {
            throw new LuaException("must call BeginModule first");
        }
    }

    /// <summary>Installs a searcher that reads modules through the script reader, ahead of package.path.</summary>
    private void InstallSearcher()
    {
        PushGlobal("package.loaders");
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            var n = (int)lua_objlen(L, -1);
            for (var i = n; i >= 2; i--)
            {
                lua_rawgeti(L, -1, i);
                lua_rawseti(L, -2, i + 1);
            }

            PushFunction(&LuaObjectFunctions.ReaderSearcher);
            lua_rawseti(L, -2, 2);
        }

        lua_settop(L, -2);
    }

    internal static string DecodeUtf8(byte* p, int length) => Encoding.UTF8.GetString(p, length);
}
