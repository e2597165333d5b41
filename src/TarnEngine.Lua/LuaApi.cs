/*
 * Declares the native entry points through which managed code drives a Lua state, from the Lua
 * library itself and from the shim beside it, with small helpers standing in for macros of the C
 * header. Callers work on the state's stack: each push must be matched by a pop or a call that
 * consumes it. A managed C function returns its number of results, or a negative code that tells
 * the trampoline to raise or yield once the managed frame has returned, so Lua's non-local jump
 * does not cross managed code.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TarnEngine.Lua;

/// <summary>
/// The Lua 5.1 C API as both LuaJIT and PUC Lua export it. Imports marked
/// <see cref="SuppressGCTransitionAttribute"/> are leaf calls that never allocate, raise or call back.
/// </summary>
internal static unsafe class LuaApi
{
    internal const string Lib = "lua";
    internal const string Shim = "tarnlua";

    /// <summary>
    /// Pseudo-indices: they name tables outside the stack, so they lie far below any real relative
    /// index and do not shift as values are pushed.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// Passed as the result count of lua_pcall to keep however many values the function returns.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// lua_type gives LUA_TNONE for an index beyond the top and LUA_TNIL for a nil that is there.
    /// Argument checks that treat an omitted argument as nil must test both.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// Status codes of lua_pcall, lua_resume and luaL_loadbuffer. LUA_YIELD is no failure; the
    /// higher codes leave an error value on top of the stack.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// Operations for lua_gc. LUA_GCCOUNT answers in whole kilobytes and LUA_GCCOUNTB in the
    /// remaining bytes, so the exact size is count * 1024 + countb.
    /// </summary>
    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>Returned by a managed C function: the message on top of the stack is raised by the trampoline.</summary>
    public const int RaiseError = -1;

    /// <summary>Returned by a managed C function: the trampoline yields the running coroutine.</summary>
    public const int Yield = -2;

    /// <summary>
    /// Upvalues lie just below the globals index: upvalue 1 is -10002 - 1 = -10003.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panicf);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);

    /// <summary>
    /// Suppressing the GC transition saves cost on very short calls, but the thread then blocks a
    /// collection until the call returns. Add the attribute only to a call that can neither run
    /// long nor come back into managed code.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow by that many slots; a C function starts with only 20
    /// free ones.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int sz);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Also true for a string that reads as a number, such as "12". Code that must tell the two
    /// apart compares lua_type with LUA_TNUMBER.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_isstring(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_tointeger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Converts a number in place to a string, which confuses lua_next when done to a key during a
    /// traversal. The pointer belongs to Lua and holds only while the string stays reachable there.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib)] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib)] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib)] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    [DllImport(Lib)] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib)] public static extern void lua_pushinteger(IntPtr L, nint n);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib)] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    /// <summary>
    /// lua_gettable and lua_getfield honour __index, so they can run other code and raise errors;
    /// they keep the normal transition. The raw reads below skip metamethods.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_gettable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint sz);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int objindex);
    [DllImport(Lib)] public static extern void lua_getfenv(IntPtr L, int idx);

    [DllImport(Lib)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int objindex);

    /// <summary>
    /// Pops the function and its arguments whatever the outcome; on failure a single error value
    /// takes the place of the results.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Lib)] public static extern int lua_status(IntPtr L);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);
    /// <summary>
    /// Pops a key and pushes the next key and its value; at the end it returns 0 and pushes
    /// nothing. Start with nil, and leave the key on the stack between calls.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    /// <summary>
    /// Pops the value on top and returns the number that lua_rawgeti reads it back by; luaL_unref
    /// frees that number for reuse.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int reference);
    [DllImport(Lib)] public static extern void luaL_where(IntPtr L, int lvl);
    [DllImport(Lib)] public static extern int lua_getstack(IntPtr L, int level, LuaDebug* ar);
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);

    [DllImport(Shim)] public static extern IntPtr tarn_trampoline_address();
    [DllImport(Shim)] public static extern IntPtr tarn_fixed_trampoline(IntPtr fn);
    [DllImport(Shim)] public static extern IntPtr tarn_index_address();
    [DllImport(Shim)] public static extern IntPtr tarn_newindex_address();
    [DllImport(Shim)] public static extern IntPtr tarn_getters();
    [DllImport(Shim)] public static extern void tarn_members_changed(IntPtr L);
    [DllImport(Shim)] public static extern IntPtr tarn_setters();
    [DllImport(Shim), SuppressGCTransition] public static extern int tarn_slot(IntPtr L, int idx);
    [DllImport(Shim), SuppressGCTransition] public static extern IntPtr tarn_class_of(IntPtr L, int idx);
    [DllImport(Shim)] public static extern void tarn_class_new(IntPtr L);

    /// <summary>
    /// A negative top counts from the current one: popping 1 sets the top to -2, the slot below the
    /// last value.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// False for a missing argument, whose type is LUA_TNONE.
    /// </summary>
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_getref(IntPtr L, int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
}
