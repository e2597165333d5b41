using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using TarnEngine;
using TarnEngine.Lua;
using static TarnEngine.Lua.LuaApi;

namespace Tarn.Benchmarks;

/// <summary>Lua-to-C# and C#-to-Lua calls through the runtime; each benchmark does 1,000,000 operations.</summary>
[MemoryDiagnoser]
public unsafe class LuaBindingBenchmarks
{
    private const int N = 1_000_000;
    private LuaStateRef state = null!;
    private LuaFunctionRef callStatic = null!;
    private LuaFunctionRef readProperty = null!;
    private LuaFunctionRef add = null!;
    private int addRef;

    public sealed class Item
    {
        public double X { get; set; } = 2;
    }

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaStateRef();
        state.Start();
        state.BeginModule(null);
        state.BeginClass(typeof(Item), null);
        state.RegVar("X", &GetX, null);
        state.EndClass();
        state.RegFunction("Add", &Add);
        state.EndModule();
        var setItem = state.DoString("return function(o) item = o end")[0] as LuaFunctionRef;
        setItem!.Call(new Item());
        callStatic = (LuaFunctionRef)state.DoString($"return function() local s = 0 for i = 1, {N} do s = Add(s, 1) end return s end")[0]!;
        readProperty = (LuaFunctionRef)state.DoString($"return function() local s, o = 0, item for i = 1, {N} do s = s + o.X end return s end")[0]!;
        add = (LuaFunctionRef)state.DoString("return function(a, b) return a + b end")[0]!;
        addRef = add.Reference;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        try
        {
            LuaStack.CheckArgsCount(L, 2);
            LuaStack.Push(L, LuaStack.CheckNumber(L, 1) + LuaStack.CheckNumber(L, 2));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetX(IntPtr L)
    {
        object? o = null;
        try
        {
            o = LuaStack.ToObject(L, 1);
            LuaStack.Push(L, ((Item)o!).X);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void A_LuaCallsStaticMethod() => callStatic.Call();

    [Benchmark(OperationsPerInvoke = N)]
    public double B_CSharpCallsLuaFunction()
    {
        double s = 0;
        for (var i = 0; i < N; i++)
        {
            add.BeginPCall();
            add.Push(s);
            add.Push(1.0);
            add.PCall();
            s = add.CheckNumber();
            add.EndPCall();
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

    [Benchmark(OperationsPerInvoke = N)]
    public void C_LuaReadsProperty() => readProperty.Call();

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
    public void Cleanup() => state.Dispose();
}
