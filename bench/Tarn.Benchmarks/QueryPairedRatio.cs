using System.Diagnostics;
using TarnEngine;
using TarnEngine.Navigation;

namespace Tarn.Benchmarks;

/// <summary>
/// The physics and navigation queries against plain loops over the same candidates, alternating in one
/// process. Each baseline knows in advance which colliders a ray's segment meets (by their world boxes),
/// or which polygons lie within a sample's radius (by their bounds), and tests only those: the ratio is
/// what finding the candidates costs on top of testing them. Run with <c>--paired-queries [rounds]</c>.
/// </summary>
public static class QueryPairedRatio
{
    public static void Run(int rounds)
    {
        var physics = new PhysicsQueryBenchmarks();
        physics.Setup();
        try
        {
            var candidates = physics.RayCandidates();
            Console.WriteLine($"rays: {candidates.Average(c => c.Length):F1} candidate colliders a ray on average");
            Pair("10,000 first-hit rays / plain loop over each ray's candidates", physics.RaycastFirstHit,
                () => physics.CandidateLoopFirstHit(candidates), rounds);
        }
        finally
        {
            physics.Cleanup();
        }

        var nav = new NavMeshQueryBenchmarks();
        nav.Setup();
        try
        {
            var candidates = nav.SampleCandidates();
            Console.WriteLine($"samples: {candidates.Average(c => c.Length):F1} candidate triangles a sample on average");
            Pair("10,000 nearest-point samples / plain loop over each sample's candidates", nav.TenThousandSamples,
                () => nav.CandidateLoopSamples(candidates), rounds);
        }
        finally
        {
            nav.Cleanup();
        }
    }

    /// <summary>
    /// One side alone, <paramref name="rounds"/> times, for an instruction counter (<c>--query-side rays|rays-baseline|samples|samples-baseline rounds</c>):
    /// the difference between two round counts is the side's own count, free of the machine's load.
    /// </summary>
    public static void Side(string side, int rounds)
    {
        if (side.StartsWith("rays", StringComparison.Ordinal))
        {
            var physics = new PhysicsQueryBenchmarks();
            physics.Setup();
            var candidates = physics.RayCandidates();
            Func<int> op = side == "rays" ? physics.RaycastFirstHit : () => physics.CandidateLoopFirstHit(candidates);
            op();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < rounds; i++)
                op();
            Console.WriteLine($"{side}: {rounds} batches, {Stopwatch.GetElapsedTime(start).TotalMilliseconds / Math.Max(rounds, 1):F3} ms a batch");
            physics.Cleanup();
            return;
        }
        var nav = new NavMeshQueryBenchmarks();
        nav.Setup();
        var samples = nav.SampleCandidates();
        Func<int> run = side == "samples" ? nav.TenThousandSamples : () => nav.CandidateLoopSamples(samples);
        run();
        long begin = Stopwatch.GetTimestamp();
        for (int i = 0; i < rounds; i++)
            run();
        Console.WriteLine($"{side}: {rounds} batches, {Stopwatch.GetElapsedTime(begin).TotalMilliseconds / Math.Max(rounds, 1):F3} ms a batch");
        nav.Cleanup();
    }

    private static void Pair(string name, Func<int> op, Func<int> baseline, int rounds)
    {
        if (op() != baseline())
            throw new InvalidOperationException($"{name}: the query and its baseline find different hits");
        // Until the tiered compiler has optimised both sides: under load its first 20-odd rounds ran unoptimised code.
        long warm = Stopwatch.GetTimestamp();
        for (int i = 0; i < 5 || Stopwatch.GetElapsedTime(warm).TotalSeconds < 2; i++)
        {
            op();
            baseline();
        }
        var ops = new double[rounds];
        var bases = new double[rounds];
        var ratios = new double[rounds];
        long allocated = 0;
        for (int i = 0; i < rounds; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            op();
            ops[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            start = Stopwatch.GetTimestamp();
            baseline();
            bases[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            ratios[i] = ops[i] / bases[i];
        }
        Console.WriteLine(
            $"{name}: {Median(ops):F3} ms against {Median(bases):F3} ms, ratio median {Median(ratios):F2}x (min {ratios.Min():F2}x, max {ratios.Max():F2}x), {allocated / (double)rounds:F0} B a query batch");
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
