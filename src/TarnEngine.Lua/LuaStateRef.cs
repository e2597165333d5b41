using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// One Lua state and everything the runtime keeps for it: the object translator, class metatables,
/// handle release queue and per-frame hooks. Main thread only, except that a new state may be bound
/// on one other thread before the main thread first uses it.
/// </summary>
public sealed unsafe partial class LuaStateRef : IDisposable
{
    // Integer registry keys below zero never meet luaL_ref, which hands out 1, 2, ...
    private const int StateKey = -7301;

    // Not thread-static: a thread-static read costs a TLS lookup on every member access, and the check of
    // L below keeps a shared cache correct whichever thread filled it.
    private static LuaStateRef? lastUsed;

    private readonly ConcurrentQueue<int> pendingUnrefs = new();
    private readonly Dictionary<IntPtr, int> functionRefs = [];
    private readonly CallFrame[] outerCalls = new CallFrame[127];
    private GCHandle self;

    // The innermost open stepwise call (Function 0: none) sits in a field, so each step checks it with
    // two loads; the calls it nests in wait in outerCalls.
    private CallFrame call;
    private int outerDepth;
    private int updateRef;
    private int lateUpdateRef;
    private bool started;

    /// <summary>How many pooled object references the per-frame collection step inspects; 1 or more runs it.</summary>
    public static int GcStepCount { get; set; } = 100;

    public LuaStateRef(ILuaScriptReader? reader = null)
    {
        LuaLibrary.EnsureLoaded();
        Reader = reader ?? new LuaDefaultScriptReader();
        Translator = new ObjectTranslator(this);
        L = CreateState();
        Initialize();
    }

    public IntPtr L { get; private set; }

    public bool IsClosed => L == IntPtr.Zero;

    public ObjectTranslator Translator { get; }

    public ILuaScriptReader Reader { get; set; }

    /// <summary>True when scripts run on LuaJIT with machine code (false on PUC Lua or after the fallback to the interpreter).</summary>
    public bool JitActive { get; private set; }

    internal IntPtr Trampoline { get; private set; }

    internal int TracebackRef { get; private set; }

    internal int TracebackRefForBench => TracebackRef;

    /// <summary>The state that owns <paramref name="L"/> (its main thread or one of its coroutines).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaStateRef FromL(IntPtr L)
    {
        var s = lastUsed;
        return s is not null && s.L == L ? s : Lookup(L);
    }

    private static LuaStateRef Lookup(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, StateKey);
        var p = lua_touserdata(L, -1);
        lua_settop(L, -2);
        var s = (LuaStateRef)GCHandle.FromIntPtr(p).Target!;
        if (s.L == L)
        {
            lastUsed = s;
        }

        return s;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IntPtr CreateState()
    {
        var L = luaL_newstate();
        if (L == IntPtr.Zero)
        {
            throw new OutOfMemoryException("cannot create a Lua state");
        }

        lua_atpanic(L, &Panic);
        luaL_openlibs(L);
        return L;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Initialize()
    {
        self = GCHandle.Alloc(this);
        lua_pushlightuserdata(L, GCHandle.ToIntPtr(self));
        lua_rawseti(L, LUA_REGISTRYINDEX, StateKey);
        Trampoline = tarn_trampoline_address();

        PushGlobal("debug");
        PushString(L, "traceback");
        lua_rawget(L, -2);
        TracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);

        Translator.Initialize();
        InitializeClasses();
        InstallSearcher();
        JitActive = CheckJit();
        lastUsed = this;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic(IntPtr L)
    {
        var message = lua_type(L, -1) == LUA_TSTRING ? ToStringValue(L, -1) : "(error object is not a string)";
        Environment.FailFast("Lua panic: unprotected error in call to Lua API: " + message);
        return 0;
    }

    // LuaJIT must place machine code within 2 GiB of itself; when it cannot, traces are flushed
    // over and over and scripts crawl without an error. Detect that once and run interpreted.
    private bool CheckJit()
    {
        if (LuaLibrary.Runtime != LuaRuntimeKind.LuaJit)
        {
            return false;
        }

        const string probe = """
            local ok, jit = pcall(require, "jit")
            if not ok or not jit.status() then return false end
            local util = require "jit.util"
            local x = 0
            for i = 1, 2000 do x = x + i % 7 end
            for tr = 1, 64 do
              if util.tracemc(tr) then return true end
            end
            return false
            """;
        var result = DoString(probe, "=jitprobe");
        if (result is [true])
        {
            return true;
        }

        LuaLog.Warning("LuaJIT got no machine code (start the process with LD_PRELOAD=libluajit-5.1.so.2); running scripts interpreted");
        DoString("pcall(function() require('jit').off() end)", "=jitoff");
        return false;
    }

    /// <summary>Pushes a function implemented by a managed [UnmanagedCallersOnly] method, through the trampoline.</summary>
    public void PushFunction(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        var key = (IntPtr)fn;
        if (functionRefs.TryGetValue(key, out var reference))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            return;
        }

        // A trampoline bound to this function calls it without reading an upvalue; the shared one is the fallback.
        var bound = tarn_fixed_trampoline(key);
        if (bound != IntPtr.Zero)
        {
            lua_pushcclosure(L, bound, 0);
        }
        else
        {
            lua_pushlightuserdata(L, key);
            lua_pushcclosure(L, Trampoline, 1);
        }

        lua_pushvalue(L, -1);
        functionRefs[key] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a native lua_CFunction (no trampoline).</summary>
    public void PushCFunction(IntPtr fn) => lua_pushcclosure(L, fn, 0);

    /// <summary>Pushes the global (or dotted path of globals) read without metamethods; nil when absent.</summary>
    public void PushGlobal(string dottedName)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in dottedName.Split('.'))
        {
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_pushnil(L);
                return;
            }

            PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
    }

    /// <summary>Calls the open function of a native module as <c>require</c> would, storing its module in package.loaded.</summary>
    public void OpenLibs(IntPtr openFunction, string moduleName)
    {
        if (openFunction == IntPtr.Zero)
        {
            throw new LuaException($"open function of {moduleName} not found");
        }

        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_pushcclosure(L, openFunction, 0);
        PushString(L, moduleName);
        if (lua_pcall(L, 1, 1, top + 1) != 0)
        {
            ThrowError(L, top);
        }

        if (lua_type(L, -1) != LUA_TNIL)
        {
            PushLoadedTable();
            PushString(L, moduleName);
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
        }

        lua_settop(L, top);
    }

    /// <summary>Opens protobuf_c, libconapi, lpeg, struct, cjson, cjson.safe and profiler, in that order.</summary>
    public void OpenNativeLibraries()
    {
        OpenLibs(LuaNativeModules.ProtobufC, "protobuf_c");
        OpenLibs(LuaNativeModules.Libconapi, "libconapi");
        OpenLibs(LuaNativeModules.Lpeg, "lpeg");
        OpenLibs(LuaNativeModules.Struct, "struct");
        OpenLibs(LuaNativeModules.Cjson, "cjson");
        OpenLibs(LuaNativeModules.CjsonSafe, "cjson.safe");
        OpenLibs(LuaNativeModules.Profiler, "profiler");
        lua_settop(L, 0);
    }

    private void PushLoadedTable()
    {
        PushString(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Adds a rooted folder as a "folder/?.lua" search path at the end of the reader's list.</summary>
    public void AddSearchPath(string folder)
    {
        if (!Path.IsPathRooted(folder))
        {
            throw new LuaException(folder + " is not a full path");
        }

        var pattern = folder.Replace('\\', '/');
        if (!pattern.EndsWith('/'))
        {
            pattern += "/";
        }

        pattern += "?.lua";
        if (Reader is ILuaSearchPaths paths)
        {
            paths.AddSearchPath(pattern, false);
        }
    }

    /// <summary>
    /// Runs the runtime's start-up script (value types, beat tables, routine helpers) through the reader
    /// and takes its references. Registration must be complete.
    /// </summary>
    public void Start()
    {
        if (started)
        {
            return;
        }

        var bytes = Reader.ReadFile(LuaDefaultScriptReader.StartupScriptName) ?? LuaDefaultScriptReader.ReadStartupScript();
        DoBuffer(bytes, "@" + LuaDefaultScriptReader.StartupScriptName);
        TarnEngine.Lua.ValueTypes.Initialize(this);
        updateRef = RefGlobal("TarnUpdate");
        lateUpdateRef = RefGlobal("TarnLateUpdate");
        started = true;
    }

    /// <summary>A registry reference to the global (or dotted path of globals) of that name.</summary>
    internal int RefGlobal(string name)
    {
        PushGlobal(name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal ValueTypeRefs ValueTypes { get; } = new();

    /// <summary>Runs a chunk of source; returns the values it returned.</summary>
    public object?[] DoString(string chunk, string chunkName = "=chunk") =>
        DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs the named script file read through the reader; returns the values it returned.</summary>
    public object?[] DoFile(string fileName)
    {
        var bytes = Reader.ReadFile(fileName)
            ?? throw new LuaException($"cannot open {fileName}{Reader.FindFileError(fileName)}");
        return DoBuffer(bytes, fileName);
    }

    /// <summary>Loads and runs a chunk (source or precompiled) under a protected call with a traceback.</summary>
    public object?[] DoBuffer(byte[] chunk, string chunkName)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        int status;
        var name = Utf8Z(chunkName);
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        {
            status = luaL_loadbuffer(L, p, (nuint)chunk.Length, n);
        }

        if (status == 0)
        {
            status = lua_pcall(L, 0, LUA_MULTRET, top + 1);
        }

        if (status != 0)
        {
            ThrowError(L, top);
        }

        var results = ReadResults(top + 2);
        lua_settop(L, top);
        return results;
    }

    internal object?[] ReadResults(int from)
    {
        var count = lua_gettop(L) - from + 1;
        if (count <= 0)
        {
            return [];
        }

        var results = new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = LuaStack.ToVariant(L, from + i);
        }

        return results;
    }

    /// <summary>
    /// The script function of that name: a global, or in "A.B.f" the field f of the table A.B (read without
    /// metamethods); null when there is none.
    /// </summary>
    public LuaFunctionRef? GetFunction(string name, bool logMiss = true)
    {
        PushGlobal(name);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, -2);
            if (logMiss)
            {
                LuaLog.Warning($"Lua function {name} not exists");
            }

            return null;
        }

        return new LuaFunctionRef(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The global table of that name (dotted paths allowed); null when there is none.</summary>
    public LuaTableRef? GetTable(string name)
    {
        PushGlobal(name);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            return null;
        }

        return new LuaTableRef(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Fires "UpdateBeat" with the frame's deltas. Leaves the traceback handler on the stack, and on a
    /// non-zero status the error text above it: the caller pops one value, or two after an error.
    /// </summary>
    public int Update(float deltaTime, float unscaledDeltaTime)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        var handler = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, updateRef);
        lua_pushnumber(L, deltaTime);
        lua_pushnumber(L, unscaledDeltaTime);
        return lua_pcall(L, 2, 0, handler);
    }

    /// <summary>Fires "LateUpdateBeat"; the stack protocol of <see cref="Update"/>.</summary>
    public int LateUpdate()
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        var handler = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, lateUpdateRef);
        return lua_pcall(L, 0, 0, handler);
    }

    /// <summary>Releases the script references of handles disposed since the last call. Main thread.</summary>
    public void Collect()
    {
        // A handle finalised while the state was closing can still queue its reference: there is nothing left to release.
        if (IsClosed)
        {
            pendingUnrefs.Clear();
            return;
        }

        while (pendingUnrefs.TryDequeue(out var reference))
        {
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
        }

        SweepCoroutines();
    }

    /// <summary>One step of the cyclic scan that drops the script's references to destroyed pooled engine objects.</summary>
    public void StepCollect() => Translator.StepCollect(GcStepCount);

    /// <summary>A full garbage collection of the state.</summary>
    public void LuaGC() => lua_gc(L, LUA_GCCOLLECT, 0);

    /// <summary>Empties the stack.</summary>
    public void LuaSetTop(int top = 0) => lua_settop(L, top);

    public int LuaGetTop() => lua_gettop(L);

    /// <summary>Queues a registry reference for release by the next <see cref="Collect"/>. Any thread.</summary>
    internal void QueueUnref(int reference)
    {
        if (reference > 0 && !IsClosed)
        {
            pendingUnrefs.Enqueue(reference);
        }
    }

    internal int PendingUnrefCount => pendingUnrefs.Count;

    public void Dispose()
    {
        if (IsClosed)
        {
            return;
        }

        var L0 = L;
        StopAllCoroutines();
        Translator.Closing = true;
        lua_close(L0);
        L = IntPtr.Zero;
        // Handles hold the pointer: a closed state has no open call, and its frame's function is the closed mark,
        // which the check for an open call at the start of each call already tests.
        outerDepth = 0;
        call = default;
        call.Function = ClosedMark;
        pendingUnrefs.Clear();
        if (lastUsed == this)
        {
            lastUsed = null;
        }

        self.Free();
    }

    // ---- stepwise protected calls ----

    private struct CallFrame
    {
        public int Top;
        public int Cursor;
        // Arguments pushed since the call began (each push of the call object counts itself): the raw count a
        // stack-top read would give, without the read.
        public int Args;
        // The call's function by its id: no object reference, so opening and closing a frame stores no reference.
        public int Function;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void BeginPCall(IntPtr L, int function, int reference)
    {
        if (call.Function != 0)
        {
            NestCall();
        }

        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        call.Top = top;
        call.Cursor = top + 3;
        call.Args = 0;
        call.Function = function;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ArgPushed() => call.Args++;

    // The function id of the open frame of a closed state (ids are positive).
    private const int ClosedMark = -1;

    private void NestCall()
    {
        if (call.Function == ClosedMark)
        {
            LuaFunctionRef.ThrowDisposed();
        }

        if (outerDepth == outerCalls.Length)
        {
            throw new LuaException("Lua calls nested too deeply");
        }

        outerCalls[outerDepth++] = call;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PCall(IntPtr L, int function)
    {
        if (call.Function != function)
        {
            ThrowNoOpenCall();
        }

        var top = call.Top;
        if (LuaCallCounter.IsCounting)
        {
            LuaCallCounter.CountScriptCall();
        }

        if (lua_pcall(L, call.Args, LUA_MULTRET, top + 1) != 0)
        {
            Failed(L);
        }

        call.Cursor = top + 2;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Failed(IntPtr L)
    {
        var top = call.Top;
        CloseCall();
        ThrowError(L, top);
    }

    // Raises the error text on top as an exception, with the stack cut back to where the call began.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowError(IntPtr L, int top)
    {
        var message = ErrorText(L, -1);
        lua_settop(L, top);
        throw new LuaException(message);
    }

    /// <summary>Stack index of the next result of the current stepwise call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int NextResult(int function)
    {
        if (call.Function != function)
        {
            ThrowNoOpenCall();
        }

        return call.Cursor++;
    }

    /// <summary>
    /// Ends the function's innermost open call, and any call opened inside it that was left open (an exception
    /// between begin and end), restoring the stack to where the call began. No-op when none is open.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndPCall(IntPtr L, int function)
    {
        if (call.Function == function)
        {
            lua_settop(L, call.Top);
            CloseCall();
        }
        else if (call.Function != 0)
        {
            EndOuterCall(L, function);
        }
    }

    private void EndOuterCall(IntPtr L, int function)
    {
        for (var i = outerDepth - 1; i >= 0; i--)
        {
            if (outerCalls[i].Function == function)
            {
                lua_settop(L, outerCalls[i].Top);
                outerDepth = i;
                CloseCall();
                return;
            }
        }
    }

    // With no outer call only the function id is cleared: no step reads the rest of a frame that is not open, and a
    // store of the whole frame would be read back in parts by the next call's checks.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CloseCall()
    {
        if (outerDepth > 0)
        {
            call = outerCalls[--outerDepth];
        }
        else
        {
            call.Function = 0;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNoOpenCall() => throw new LuaException("no stepwise call of this function is open");

    // ---- strings ----

    internal static byte[] Utf8Z(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>Pushes a text as UTF-8 without allocating for short texts.</summary>
    public static void PushString(IntPtr L, string s)
    {
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            fixed (char* c = s)
            {
                var n = Encoding.UTF8.GetBytes(c, s.Length, buffer, max);
                lua_pushlstring(L, buffer, (nuint)n);
            }

            return;
        }

        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The text at the index (numbers are converted in place), or null when it is neither.</summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? null : LuaStringCache.Get(p, (int)len);
    }

    internal static string ErrorText(IntPtr L, int idx) =>
        lua_type(L, idx) switch
        {
            LUA_TSTRING or LUA_TNUMBER => ToStringValue(L, idx) ?? string.Empty,
            LUA_TNIL => "(error object is a nil value)",
            var t => $"(error object is a {LuaStack.TypeName(t)} value)",
        };
}
