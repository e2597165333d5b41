/*
 * Times pairs of frame loops in short alternating blocks and prints one line per pair. Run sets up
 * one benchmark object at a time and hands two of its methods to Pair, which divides the times, or
 * to Difference, which subtracts them. Both get microseconds per round from Alternate, which calls
 * Time for each block. Time also adds to a shared allocation counter, so it is cleared before
 * Alternate and read after.
 */
using System.Diagnostics;
using TarnEngine;
using TarnEngine.Desktop;

namespace Tarn.Benchmarks.UI;

/// <summary>
/// The UI frame figures measured in one process with the compared loops alternating, so that a
/// machine changing speed between runs moves both sides alike. Run under a display with
/// <c>--paired-ui [rounds]</c>.
/// </summary>
public static class UiPairedRatio
{
    // Short blocks: the machine's speed modes last seconds, so both sides of a round see the same one.
    private const int FramesPerRound = 10;

    private static long allocatedInFrames;

    /// <summary>
    /// The round count must be at least 1: with 0 the result arrays are empty and Median has no
    /// element to take.
    /// </summary>
    public static void Run(int rounds)
    {
        var frame = new UiFrameBenchmarks();
        frame.Setup();
        try
        {
            Pair("500 controls: steady frame / raylib loop", frame.SteadyFrame, frame.RaylibLoop, rounds);
        }
        finally
        {
            frame.Cleanup();
        }

        foreach (var grid in new[] { false, true })
        {
            foreach (var count in new[] { 500, 5000 })
            {
                // No benchmark runner is involved here, so the parameters are set by hand, and
                // before Setup, which builds the scene from them.
                var change = new UiLabelChangeBenchmarks { Controls = count, InGrid = grid };
                change.Setup();
                try
                {
                    Difference($"{count} controls, {(grid ? "in a grid layout" : "no layout group")}: one label change",
                        change.FrameAfterOneChange, change.SteadyFrame, rounds);
                }
                finally
                {
                    change.Cleanup();
                }
            }
        }
    }

    private static void Pair(string name, Action op, Action baseline, int rounds)
    {
        allocatedInFrames = 0;
        var (ops, bases) = Alternate(op, baseline, rounds);
        // Both sides add to the counter, hence the 2: 20 rounds give 2 * 20 * 10 = 400 frames,
        // averaged over the two loops.
        var allocated = allocatedInFrames / (double)(2 * rounds * FramesPerRound);
        var ratios = new double[rounds];
        for (var i = 0; i < rounds; i++)
            ratios[i] = ops[i] / bases[i];
        Console.WriteLine(
            $"{name}: {Median(ops) / 1000:F3} ms against {Median(bases) / 1000:F3} ms, ratio median {Median(ratios):F2}x (min {ratios.Min():F2}x, max {ratios.Max():F2}x), {allocated:F1} B per frame");
    }

    private static void Difference(string name, Action op, Action baseline, int rounds)
    {
        allocatedInFrames = 0;
        var (ops, bases) = Alternate(op, baseline, rounds);
        var allocated = allocatedInFrames / (double)(2 * rounds * FramesPerRound);
        // Still microseconds: a round of 1500 against 1200 gives 300, printed as 0.300 ms.
        var extra = new double[rounds];
        for (var i = 0; i < rounds; i++)
            extra[i] = ops[i] - bases[i];
        Console.WriteLine(
            $"{name}: {Median(ops) / 1000:F3} ms against a steady {Median(bases) / 1000:F3} ms, extra median {Median(extra) / 1000:F3} ms (min {extra.Min() / 1000:F3}, max {extra.Max() / 1000:F3}), {allocated:F1} B per frame");
    }

    /// <summary>Microseconds per call of each side, round by round.</summary>
    private static (double[] Ops, double[] Bases) Alternate(Action op, Action baseline, int rounds)
    {
        // Fifty untimed calls of each side; they bypass Time, so their allocations stay out of the
        // counter too.
        for (var i = 0; i < 5 * FramesPerRound; i++)
        {
            op();
            baseline();
        }
        var ops = new double[rounds];
        var bases = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            ops[i] = Time(op);
            bases[i] = Time(baseline);
        }
        return (ops, bases);
    }

    private static double Time(Action op)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < FramesPerRound; i++)
            op();
        var elapsed = Stopwatch.GetElapsedTime(start);
        allocatedInFrames += GC.GetAllocatedBytesForCurrentThread() - bytes;
        return elapsed.TotalMicroseconds / FramesPerRound;
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, leaving the caller's array in round order. An even count takes the upper
        // middle value: 1, 2, 3, 4 gives 3.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
