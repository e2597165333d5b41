using System.Diagnostics;

namespace Tarn.Benchmarks;

/// <summary>
/// Ratios of the binding's operations to their baselines (a leaf compiled in C, and the C# leaf beside it), measured in one process with the two loops
/// alternating, so that a machine changing speed between runs moves both sides of each ratio alike.
/// Run with <c>--paired [rounds]</c>.
/// </summary>
public static class PairedRatio
{
    private const int N = 1_000_000;

    public static void Run(int rounds)
    {
        var b = new LuaBindingBenchmarks();
        b.Setup();
        try
        {
            Pair("(a) static call", b.A_LuaCallsStaticMethod, b.A_CLeafBaseline, rounds);
            Pair("(a) C# leaf", b.A_RawLeafBaseline, b.A_CLeafBaseline, rounds);
            Pair("(a) vs C# leaf", b.A_LuaCallsStaticMethod, b.A_RawLeafBaseline, rounds);
            // The C frame every bound function has (it raises the errors after the managed frame returns).
            Pair("(a) C# leaf, tramp.", b.A_RawLeafTrampolined, b.A_CLeafBaseline, rounds);
            Pair("(a) vs tramp. leaf", b.A_LuaCallsStaticMethod, b.A_RawLeafTrampolined, rounds);
            // The loops of (b) are C# methods the runner calls once a round: without warm-up calls they would run
            // on-stack-replaced tier-0 code for the whole measurement, and the figure would be the code's tier.
            Pair("(b) C# calls Lua", () => b.B_CSharpCallsLuaFunction(), () => b.B_RawPCallBaseline(), rounds, TieredWarmups);
            // The raw calls plus those the binding cannot do without: what is left over it is the call record's.
            Pair("(b) raw + API", () => b.B_RawWithBindingCalls(), () => b.B_RawPCallBaseline(), rounds, TieredWarmups);
            Pair("(b) vs raw + API", () => b.B_CSharpCallsLuaFunction(), () => b.B_RawWithBindingCalls(), rounds, TieredWarmups);
            Pair("(c) property read", b.C_LuaReadsProperty, b.C_CIndexBaseline, rounds);
            Pair("(c) C# leaf", b.C_RawIndexBaseline, b.C_CIndexBaseline, rounds);
            Pair("(c) vs C# leaf", b.C_LuaReadsProperty, b.C_RawIndexBaseline, rounds);
            // The key-ignoring C leaf does less than any read of a named member: the same read against a C leaf
            // that tells its member by the key, and what telling it costs in C.
            Pair("(c) vs C named", b.C_LuaReadsProperty, b.C_CNamedIndexBaseline, rounds);
            Pair("(c) C named", b.C_CNamedIndexBaseline, b.C_CIndexBaseline, rounds);
            Pair("(c) C -> C# getter", b.C_CIndexToGetter, b.C_CIndexBaseline, rounds);
            Pair("(c) C -> generated", b.C_CIndexToGeneratedGetter, b.C_CIndexBaseline, rounds);
            Pair("(c) vs C -> gen.", b.C_LuaReadsProperty, b.C_CIndexToGeneratedGetter, rounds);
        }
        finally
        {
            b.Cleanup();
        }
    }

    /// <summary>Runs one operation for a while, for a profiler to sample (<c>--profile a|b|c</c>).</summary>
    public static void Profile(string op, int rounds)
    {
        var b = new LuaBindingBenchmarks();
        b.Setup();
        Action run = op switch
        {
            "a" => b.A_LuaCallsStaticMethod,
            "b" => () => b.B_CSharpCallsLuaFunction(),
            _ => b.C_LuaReadsProperty,
        };
        for (var i = 0; i < rounds; i++)
        {
            run();
        }

        b.Cleanup();
    }

    // Calls before a method with a loop reaches its last tier: 30 to the instrumented tier, 30 more to the
    // optimized one, and a margin for the background compile.
    private const int TieredWarmups = 80;

    private static void Pair(string name, Action op, Action baseline, int rounds, int warmups = 1)
    {
        for (var i = 0; i < warmups; i++)
        {
            op();
            baseline();
        }

        var ops = new double[rounds];
        var bases = new double[rounds];
        var ratios = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            ops[i] = Time(op);
            bases[i] = Time(baseline);
            ratios[i] = ops[i] / bases[i];
        }

        Console.WriteLine(
            $"{name,-18} {Median(ops),7:F1} ns  baseline {Median(bases),7:F1} ns  ratio median {Median(ratios):F2}x  (min {ratios.Min():F2}x, max {ratios.Max():F2}x)");
    }

    private static double Time(Action op)
    {
        var sw = Stopwatch.StartNew();
        op();
        return sw.Elapsed.TotalNanoseconds / N;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
