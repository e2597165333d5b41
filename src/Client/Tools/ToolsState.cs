using System.Diagnostics;
using TarnEngine;

namespace Quarnel;

/// <summary>What the developer tools keep in one client world: the named stopwatches, the scripts' sample depth and names, and the debug holders with their counts.</summary>
internal sealed class ToolsState
{
    public readonly Dictionary<string, Stopwatch> Watches = new(StringComparer.Ordinal);
    public readonly Dictionary<string, long> WatchMemory = new(StringComparer.Ordinal);
    public int SampleDepth;
    public readonly Dictionary<int, string> SampleNames = [];
    public readonly Dictionary<string, Transform> DebugParents = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> DebugCounts = new(StringComparer.Ordinal);

    /// <summary>The current world's tools.</summary>
    public static ToolsState Current => ClientWorld.Current.Get(static () => new ToolsState());
}
