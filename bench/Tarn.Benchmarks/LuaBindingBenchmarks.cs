using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using TarnEngine;
using TarnEngine.Lua;
using static TarnEngine.Lua.LuaApi;

namespace Tarn.Benchmarks;

/// <summary>
/// Lua-to-C# and C#-to-Lua calls through the runtime, each against a raw hand-written C-API baseline doing
/// the same work without the binding's checks; each benchmark does 1,000,000 operations.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaBindingBenchmarks
{
    private const int N = 1_000_000;
    private LuaStateRef state = null!;
    private LuaFunctionRef callStatic = null!;
    private LuaFunctionRef readProperty = null!;
    private LuaFunctionRef callRaw = null!;
    private LuaFunctionRef readRaw = null!;
    private LuaFunctionRef callC = null!;
    private LuaFunctionRef readC = null!;
    private LuaFunctionRef add = null!;
    private int addRef;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaStateRef();
        state.Start();
        // The generated wrapper of BoundItem, registered as the binder registers any class.
        state.BeginModule(null);
        Tarn_Benchmarks_BoundItemWrap.Register(state);
        state.EndModule();
        var setItem = state.DoString("Add = BoundItem.Add return function(o) item = o end")[0] as LuaFunctionRef;
        setItem!.Call(new BoundItem());
        callStatic = (LuaFunctionRef)state.DoString($"return function() local s = 0 for i = 1, {N} do s = Add(s, 1) end return s end")[0]!;
        readProperty = (LuaFunctionRef)state.DoString($"return function() local s, o = 0, item for i = 1, {N} do s = s + o.X end return s end")[0]!;
        add = (LuaFunctionRef)state.DoString("return function(a, b) return a + b end")[0]!;

        SetupBaselines();
    }

    // Apart from Setup: leaf imports bind when their caller is compiled, which must follow the library load.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SetupBaselines()
    {
        // A leaf function pushed as a plain C function, and a userdata whose __index is one.
        var L = state.L;
        rawHandle = GCHandle.Alloc(new BoundItem());
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        LuaStateRef.PushString(L, "RawAdd");
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawAdd, 0);
        lua_rawset(L, -3);
        // The same C# leaf behind the trampoline every bound function has (the C frame that raises its errors).
        LuaStateRef.PushString(L, "RawAddT");
        state.PushFunction(&RawAdd);
        lua_rawset(L, -3);
        LuaStateRef.PushString(L, "rawItem");
        *(IntPtr*)lua_newuserdata(L, (nuint)sizeof(IntPtr)) = GCHandle.ToIntPtr(rawHandle);
        lua_createtable(L, 0, 1);
        LuaStateRef.PushString(L, "__index");
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawIndex, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_rawset(L, -3);
        lua_settop(L, 0);
        // The same two leaves compiled in C (the native shim), registered the same way: the floor of a call from Lua.
        var cAdd = LuaLibrary.Export(LuaLibrary.ShimHandle, "tarn_leaf_add");
        var cIndex = LuaLibrary.Export(LuaLibrary.ShimHandle, "tarn_leaf_index");
        var cNamedIndex = LuaLibrary.Export(LuaLibrary.ShimHandle, "tarn_leaf_index_named");
        if (cAdd == IntPtr.Zero || cIndex == IntPtr.Zero || cNamedIndex == IntPtr.Zero)
            throw new InvalidOperationException("the native shim lacks the C leaves: run scripts/setup.sh");
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        LuaStateRef.PushString(L, "CAdd");
        lua_pushcclosure(L, cAdd, 0);
        lua_rawset(L, -3);
        lua_settop(L, 0);
        // Two C __index leaves over a userdata holding the number: one ignores its key, one tells its member by it.
        foreach (var (name, index) in new[] { ("cItem", cIndex), ("cNamedItem", cNamedIndex) })
            IndexedGlobal(L, name, index, 2);

        if (state.DoString("return cNamedItem.X == 2 and cNamedItem.Y == nil and cNamedItem[1] == nil and cNamedItem.XX == nil")[0] is not true)
            throw new InvalidOperationException("the named C __index reads the wrong members");
        // A C __index calling one getter: the trivial C# getter below, and the getter generated for BoundItem.X
        // with the slot of the object the binding's read uses.
        var setGetter = (delegate* unmanaged[Cdecl]<int, IntPtr, int, void>)LuaLibrary.Export(LuaLibrary.ShimHandle, "tarn_leaf_set_getter");
        var getterIndex0 = LuaLibrary.Export(LuaLibrary.ShimHandle, "tarn_leaf_index_getter0");
        var getterIndex1 = LuaLibrary.Export(LuaLibrary.ShimHandle, "tarn_leaf_index_getter1");
        if (setGetter == null || getterIndex0 == IntPtr.Zero || getterIndex1 == IntPtr.Zero)
            throw new InvalidOperationException("the native shim lacks the C leaves: run scripts/setup.sh");
        setGetter(0, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int>)&RawGetter, 1);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        LuaStateRef.PushString(L, "item");
        lua_rawget(L, -2);
        var slot = tarn_slot(L, -1);
        lua_getmetatable(L, -1);
        lua_pushlightuserdata(L, tarn_getters());
        lua_rawget(L, -2);
        LuaStateRef.PushString(L, "X");
        lua_rawget(L, -2);
        setGetter(1, lua_touserdata(L, -1), slot);
        lua_settop(L, 0);
        foreach (var (name, index) in new[] { ("getterItem", getterIndex0), ("generatedItem", getterIndex1) })
            IndexedGlobal(L, name, index, null);

        readGetter = (LuaFunctionRef)state.DoString($"return function() local s, o = 0, getterItem for i = 1, {N} do s = s + o.X end return s end")[0]!;
        readGenerated = (LuaFunctionRef)state.DoString($"return function() local s, o = 0, generatedItem for i = 1, {N} do s = s + o.X end return s end")[0]!;
        callC = (LuaFunctionRef)state.DoString($"return function() local s = 0 for i = 1, {N} do s = CAdd(s, 1) end return s end")[0]!;
        readCNamed = (LuaFunctionRef)state.DoString($"return function() local s, o = 0, cNamedItem for i = 1, {N} do s = s + o.X end return s end")[0]!;
        readC = (LuaFunctionRef)state.DoString($"return function() local s, o = 0, cItem for i = 1, {N} do s = s + o.X end return s end")[0]!;
        callRaw = (LuaFunctionRef)state.DoString($"return function() local s = 0 for i = 1, {N} do s = RawAdd(s, 1) end return s end")[0]!;
        callRawTrampoline = (LuaFunctionRef)state.DoString($"return function() local s = 0 for i = 1, {N} do s = RawAddT(s, 1) end return s end")[0]!;
        readRaw = (LuaFunctionRef)state.DoString($"return function() local s, o = 0, rawItem for i = 1, {N} do s = s + o.X end return s end")[0]!;
        addRef = add.Reference;
    }

    private GCHandle rawHandle;
    private static readonly BoundItem GetterItem = new();

    // A global userdata whose metatable's __index is the C function `index`; with `value`, the userdata holds it.
    private static void IndexedGlobal(IntPtr L, string name, IntPtr index, double? value)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        LuaStateRef.PushString(L, name);
        if (value is { } v)
            *(double*)lua_newuserdata(L, (nuint)sizeof(double)) = v;
        else
            lua_newuserdata(L, 1);
        lua_createtable(L, 0, 1);
        LuaStateRef.PushString(L, "__index");
        lua_pushcclosure(L, index, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_rawset(L, -3);
        lua_settop(L, 0);
    }
    private LuaFunctionRef readGetter = null!;
    private LuaFunctionRef readGenerated = null!;
    private LuaFunctionRef readCNamed = null!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawIndex(IntPtr L)
    {
        var item = (BoundItem)GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(L, 1)).Target!;
        lua_pushnumber(L, item.X);
        return 1;
    }

    // The getter a C __index calls for its one member (no key to tell, one object).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawGetter(IntPtr L, int slot)
    {
        lua_pushnumber(L, GetterItem.X);
        return 1;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void A_LuaCallsStaticMethod() => callStatic.Call();

    [Benchmark(OperationsPerInvoke = N)]
    public double B_CSharpCallsLuaFunction()
    {
        // The function in a local, as the raw loop holds its state.
        var f = add;
        double s = 0;
        for (var i = 0; i < N; i++)
        {
            f.BeginPCall();
            f.Push(s);
            f.Push(1.0);
            f.PCall();
            s = f.CheckNumber();
            f.EndPCall();
        }

        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double B_RawPCallBaseline()
    {
        var L = state.L;
        double s = 0;
        for (var i = 0; i < N; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.TracebackRefForBench);
            lua_rawgeti(L, LUA_REGISTRYINDEX, addRef);
            lua_pushnumber(L, s);
            lua_pushnumber(L, 1);
            lua_pcall(L, 2, 1, -4);
            s = lua_tonumber(L, -1);
            lua_settop(L, -3);
        }

        return s;
    }

    /// <summary>
    /// The raw loop with the API calls a stepwise call makes beyond it: the stack top where the call starts (the stack
    /// may hold a caller's values), every result kept, absolute indices.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double B_RawWithBindingCalls()
    {
        var L = state.L;
        double s = 0;
        for (var i = 0; i < N; i++)
        {
            var top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.TracebackRefForBench);
            lua_rawgeti(L, LUA_REGISTRYINDEX, addRef);
            lua_pushnumber(L, s);
            lua_pushnumber(L, 1);
            lua_pcall(L, 2, -1, top + 1);
            s = lua_tonumber(L, top + 2);
            lua_settop(L, top);
        }

        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void A_RawLeafBaseline() => callRaw.Call();

    /// <summary>The C# leaf through the trampoline of bound functions.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void A_RawLeafTrampolined() => callRawTrampoline.Call();

    private LuaFunctionRef callRawTrampoline = null!;

    /// <summary>The same call to a leaf compiled in C.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void A_CLeafBaseline() => callC.Call();

    [Benchmark(OperationsPerInvoke = N)]
    public void C_LuaReadsProperty() => readProperty.Call();

    /// <summary>The same read through an __index compiled in C.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void C_CIndexBaseline() => readC.Call();

    /// <summary>The same read through a C __index that tells its one member by the key (string type, text, compare).</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void C_CNamedIndexBaseline() => readCNamed.Call();

    [Benchmark(OperationsPerInvoke = N)]
    public void C_RawIndexBaseline() => readRaw.Call();

    /// <summary>A C __index calling a C# getter: the binding's read without telling the member or finding the object.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void C_CIndexToGetter() => readGetter.Call();

    /// <summary>A C __index calling the getter generated for the property: the binding's read without telling the member by its key.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void C_CIndexToGeneratedGetter() => readGenerated.Call();

    [Benchmark(OperationsPerInvoke = N)]
    public float D_PushAndReadVector3()
    {
        var L = state.L;
        var v = new Vector3(1, 2, 3);
        float s = 0;
        for (var i = 0; i < N; i++)
        {
            ValueTypes.Push(L, v);
            s += ValueTypes.CheckVector3(L, -1).y;
            lua_settop(L, -2);
        }

        return s;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        state.Dispose();
        rawHandle.Free();
    }
}

/// <summary>What the binding benchmarks call and read, through the wrapper the generator writes for it.</summary>
[LuaClass]
public sealed class BoundItem
{
    public double X { get; set; } = 2;

    public static double Add(double a, double b) => a + b;
}
