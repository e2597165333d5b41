/*
 * Times code between BeginWatch and EndWatch with one stopwatch per key, kept in the current
 * client world's ToolsState so that GetWatch can read it afterwards. The Enum overloads use the
 * member's name as key, so they share a watch with the equal string.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Quarnel;

/// <summary>Named stopwatches for debug builds; in other builds every operation does nothing.</summary>
public static class Profiler
{
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static bool bEnable;
    private static Dictionary<string, Stopwatch> m_WachterDictionary => ToolsState.Current.Watches;
    private static Dictionary<string, long> m_WachterMems => ToolsState.Current.WatchMemory;

    public static bool CanWatch => Debug.isDebugBuild;

    public static void BeginWatch(string key)
    {
        if (!CanWatch)
            return;
        var watches = m_WachterDictionary;
        if (!watches.TryGetValue(key, out var watch))
        {
            watch = new Stopwatch();
            watches[key] = watch;
        }
        // Overwritten on each begin; passing false reads the heap size without forcing a
        // collection first.
        m_WachterMems[key] = GC.GetTotalMemory(false);
        // A stopped watch resumes, so runs of 5 ms and 3 ms add up to 8 ms. Beginning again
        // without EndWatch drops the total and restarts from zero.
        if (watch.IsRunning)
            watch.Reset();
        watch.Start();
    }

    public static void BeginWatch(Enum key) => BeginWatch(key.ToString());

    public static void EndWatch(string key, string name)
    {
        if (!CanWatch)
            return;
        if (m_WachterDictionary.TryGetValue(key, out var watch))
            watch.Stop();
    }

    public static void EndWatch(Enum key, string name) => EndWatch(key.ToString(), name);

    /// <summary>The stopwatch of a key, or null (debug builds only).</summary>
    public static Stopwatch? GetWatch(string key) => m_WachterDictionary.GetValueOrDefault(key);

    public static void BeginSample(string strName)
    {
        if (!CanWatch)
            return;
    }

    public static void EndSample()
    {
        if (!CanWatch)
            return;
    }
}
