using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>Begin/end sample calls for scripts: a nesting depth and the names given to sample ids. Measures nothing.</summary>
[LuaClass]
public static class ClientProfiler
{
    private static int _sampleDepth;
    private static readonly Dictionary<int, string> _showNames = [];

    [LuaIgnore]
    public static int SampleDepth => _sampleDepth;

    [LuaIgnore]
    public static string? GetSampleName(int id) => _showNames.GetValueOrDefault(id);

    public static void BeginSample(int id) => _sampleDepth++;

    public static void BeginSample(int id, string? name)
    {
        _showNames[id] = name ?? string.Empty;
        _sampleDepth++;
    }

    [LuaIgnore]
    public static void BeginSample(string name) => _sampleDepth++;

    public static void EndSample()
    {
        if (_sampleDepth > 0)
            _sampleDepth--;
    }

    [LuaIgnore]
    public static void Reset()
    {
        _sampleDepth = 0;
        _showNames.Clear();
    }
}
