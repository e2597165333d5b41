/*
 * Times crossings between C# and Lua over one Lua state that Setup creates and Cleanup disposes.
 * Setup publishes Add and an Item as globals, then keeps three compiled functions for reuse. Two
 * benchmarks loop inside Lua after a single call; the other two loop in C# and cross on every
 * pass.
 */
using BenchmarkDotNet.Attributes;
using NLua;

namespace Tarn.Benchmarks.NLua;

/// <summary>The runtime's four binding operations through NLua, 1,000,000 operations per benchmark.</summary>
[MemoryDiagnoser]
public class NLuaBindingBenchmarks
{
    private const int N = 1_000_000;
    private Lua lua = null!;
    private LuaFunction callStatic = null!;
    private LuaFunction readProperty = null!;
    private LuaFunction add = null!;

    public sealed class Item
    {
        public double X { get; set; } = 2;
    }

    /// <summary>
    /// Must stay public, since GetMethod with just a name finds only public methods.
    /// </summary>
    public static double Add(double a, double b) => a + b;

    [GlobalSetup]
    public void Setup()
    {
        lua = new Lua();
        lua.RegisterFunction("Add", typeof(NLuaBindingBenchmarks).GetMethod(nameof(Add)));
        lua["item"] = new Item();
        // DoString returns an array of the chunk's results, so the function is element 0.
        callStatic = (LuaFunction)lua.DoString($"return function() local s = 0 for i = 1, {N} do s = Add(s, 1) end return s end")[0];
        readProperty = (LuaFunction)lua.DoString($"return function() local s, o = 0, item for i = 1, {N} do s = s + o.X end return s end")[0];
        add = (LuaFunction)lua.DoString("return function(a, b) return a + b end")[0];
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void A_LuaCallsStaticMethod() => callStatic.Call();

    [Benchmark(OperationsPerInvoke = N)]
    public double B_CSharpCallsLuaFunction()
    {
        double s = 0;
        for (var i = 0; i < N; i++)
        {
            // The cast unboxes and needs an exact double; both arguments are doubles, so Lua adds
            // floats. The sum ends at 1,000,000.
            s = (double)add.Call(s, 1.0)[0];
        }

        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void C_LuaReadsProperty() => readProperty.Call();

    [Benchmark(OperationsPerInvoke = N)]
    public float D_PushAndReadVector3()
    {
        var v = new Vector3(1, 2, 3);
        float s = 0;
        for (var i = 0; i < N; i++)
        {
            lua["v"] = v;
            // Reading the global gives an object, which is unboxed to reach y.
            s += ((Vector3)lua["v"]).y;
        }

        return s;
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();
}
