/*
 * Keeps a count of open samples and a table of id names, both held in ToolsState.Current. The
 * BeginSample overloads each raise the count by one and EndSample lowers it.
 */
using Quarnel;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>Begin/end sample calls for scripts: a nesting depth and the names given to sample ids. Measures nothing.</summary>
[LuaClass]
public static class ClientProfiler
{
    private static ToolsState State => ToolsState.Current;

    private static Dictionary<int, string> _showNames => State.SampleNames;

    [LuaIgnore]
    public static int SampleDepth => State.SampleDepth;

    [LuaIgnore]
    public static string? GetSampleName(int id) => _showNames.GetValueOrDefault(id);

    public static void BeginSample(int id) => State.SampleDepth++;

    public static void BeginSample(int id, string? name)
    {
        // A repeated id takes the newest name. Null is stored as an empty string, so null from
        // GetSampleName means the id has no entry.
        _showNames[id] = name ?? string.Empty;
        State.SampleDepth++;
    }

    [LuaIgnore]
    public static void BeginSample(string name) => State.SampleDepth++;

    public static void EndSample()
    {
        // Surplus end calls are ignored, so they cannot push the depth below zero.
        if (State.SampleDepth > 0)
            State.SampleDepth--;
    }

    [LuaIgnore]
    public static void Reset()
    {
        State.SampleDepth = 0;
        _showNames.Clear();
    }
}
