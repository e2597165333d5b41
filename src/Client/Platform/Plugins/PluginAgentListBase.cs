using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>An agent that drives several strategies at once, in list order. Main thread only.</summary>
[LuaClass]
public abstract class PluginAgentListBase
{
    [LuaIgnore]
    public List<int> currentStrategyNoList { get; } = [];

    [LuaIgnore]
    public List<object> currentStrategyList { get; } = [];

    [LuaIgnore]
    public virtual PluginStrategyFactoryBase? currentFactory { get; set; }

    /// <summary>Replaces the set; a number past the list throws there, keeping what was appended before it.</summary>
    [LuaIgnore]
    public void SetStrategyCS(IEnumerable<int> newStrategyNoList)
    {
        if (currentFactory is not { } factory)
            return;
        currentStrategyNoList.Clear();
        currentStrategyList.Clear();
        foreach (var number in newStrategyNoList)
        {
            if (factory.getStrategy(number) is { } strategy)
            {
                currentStrategyList.Add(strategy);
                currentStrategyNoList.Add(number);
            }
        }
    }

    [LuaIgnore]
    public object? GetCurrentStrategyBase(int i) => i >= 0 && i < currentStrategyList.Count ? currentStrategyList[i] : null;

    [LuaIgnore]
    public List<object> GetCurrentStrategyBaseList() => currentStrategyList;
}
