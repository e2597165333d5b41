/*
 * Times calls and values crossing between C# and Lua. Setup must run first: it registers the
 * types, fills the globals and compiles three Lua functions that the benchmarks reuse, so parsing
 * stays out of the timings. A and C enter Lua once and loop there, while B and D loop in C# and
 * cross on every pass.
 */
using BenchmarkDotNet.Attributes;
using MoonSharp.Interpreter;

namespace Tarn.Benchmarks.MoonSharp;

/// <summary>The runtime's four binding operations through MoonSharp, 1,000,000 operations per benchmark.</summary>
[MemoryDiagnoser]
public class MoonSharpBindingBenchmarks
{
    private const int N = 1_000_000;
    private Script script = null!;
    private DynValue callStatic = null!;
    private DynValue readProperty = null!;
    private DynValue add = null!;

    public sealed class Item
    {
        public double X { get; set; } = 2;
    }

    [GlobalSetup]
    public void Setup()
    {
        // MoonSharp refuses to convert CLR types it does not know, so both are registered before
        // an instance reaches the globals.
        UserData.RegisterType<Item>();
        UserData.RegisterType<Vector3>();
        script = new Script();
        script.Globals["Add"] = (Func<double, double, double>)((a, b) => a + b);
        script.Globals["item"] = new Item();
        callStatic = script.DoString($"return function() local s = 0 for i = 1, {N} do s = Add(s, 1) end return s end");
        // Holding item in a local keeps a global lookup out of each pass.
        readProperty = script.DoString($"return function() local s, o = 0, item for i = 1, {N} do s = s + o.X end return s end");
        add = script.DoString("return function(a, b) return a + b end");
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void A_LuaCallsStaticMethod() => script.Call(callStatic);

    [Benchmark(OperationsPerInvoke = N)]
    public double B_CSharpCallsLuaFunction()
    {
        double s = 0;
        for (var i = 0; i < N; i++)
        {
            s = script.Call(add, s, 1.0).Number;
        }

        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void C_LuaReadsProperty() => script.Call(readProperty);

    [Benchmark(OperationsPerInvoke = N)]
    public float D_PushAndReadVector3()
    {
        var v = new Vector3(1, 2, 3);
        float s = 0;
        for (var i = 0; i < N; i++)
        {
            script.Globals["v"] = v;
            // Adds 2 per pass, reaching 2,000,000, which a float still holds exactly.
            s += script.Globals.Get("v").ToObject<Vector3>().y;
        }

        return s;
    }
}
