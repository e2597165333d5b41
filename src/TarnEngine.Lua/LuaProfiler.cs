using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace TarnEngine.Lua;

/// <summary>
/// The scripts' sampling profiler: named, nestable samples whose elapsed times add up per name, one set
/// per engine. Main thread.
/// </summary>
public static class LuaProfiler
{
    private sealed class Samples
    {
        public readonly Dictionary<string, (long Ticks, int Count)> Totals = new(StringComparer.Ordinal);
        public readonly Stack<(string Name, long Start)> Open = new();
    }

    private static Dictionary<string, (long Ticks, int Count)> Totals => Engine.CurrentState<Samples>().Totals;

    private static Stack<(string Name, long Start)> Open => Engine.CurrentState<Samples>().Open;

    public static void BeginSample(string name) => Open.Push((name, Stopwatch.GetTimestamp()));

    /// <summary>Ends the innermost open sample; nothing when none is open.</summary>
    public static void EndSample()
    {
        if (!Open.TryPop(out var sample))
        {
            return;
        }

        var elapsed = Stopwatch.GetTimestamp() - sample.Start;
        Totals[sample.Name] = Totals.TryGetValue(sample.Name, out var t) ? (t.Ticks + elapsed, t.Count + 1) : (elapsed, 1);
    }

    /// <summary>One line per sample name: name, count and total milliseconds.</summary>
    public static string Report()
    {
        var sb = new StringBuilder();
        foreach (var (name, (ticks, count)) in Totals)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{name}\t{count}\t{ticks * 1000.0 / Stopwatch.Frequency:F3}\n");
        }

        return sb.ToString();
    }

    public static void Clear()
    {
        Totals.Clear();
        Open.Clear();
    }
}
