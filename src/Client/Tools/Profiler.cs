using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Quarnel;

/// <summary>Named stopwatches for debug builds; in other builds every operation does nothing.</summary>
public static class Profiler
{
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static bool bEnable;
    private static Dictionary<string, Stopwatch>? m_WachterDictionary;
    private static Dictionary<string, long>? m_WachterMems;

    public static bool CanWatch => Debug.isDebugBuild;

    public static void BeginWatch(string key)
    {
        if (!CanWatch)
            return;
        m_WachterDictionary ??= new Dictionary<string, Stopwatch>(StringComparer.Ordinal);
        m_WachterMems ??= new Dictionary<string, long>(StringComparer.Ordinal);
        if (!m_WachterDictionary.TryGetValue(key, out var watch))
        {
            watch = new Stopwatch();
            m_WachterDictionary[key] = watch;
        }
        m_WachterMems[key] = GC.GetTotalMemory(false);
        if (watch.IsRunning)
            watch.Reset();
        watch.Start();
    }

    public static void BeginWatch(Enum key) => BeginWatch(key.ToString());

    public static void EndWatch(string key, string name)
    {
        if (!CanWatch || m_WachterDictionary is null)
            return;
        if (m_WachterDictionary.TryGetValue(key, out var watch))
            watch.Stop();
    }

    public static void EndWatch(Enum key, string name) => EndWatch(key.ToString(), name);

    /// <summary>The stopwatch of a key, or null (debug builds only).</summary>
    public static Stopwatch? GetWatch(string key) => m_WachterDictionary?.GetValueOrDefault(key);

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
