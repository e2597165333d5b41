using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>An agent with one current strategy, chosen by number through its factory. Main thread only.</summary>
[LuaClass]
public abstract class PluginAgentBase
{
    [LuaIgnore]
    public int currentStrategyNo { get; private set; } = -1;

    [LuaIgnore]
    public object? currentStrategy { get; private set; }

    [LuaIgnore]
    public virtual PluginStrategyFactoryBase? currentFactory { get; set; }

    /// <summary>Keeps the strategy on the same number; a number past the list throws and changes nothing.</summary>
    [LuaIgnore]
    public void SetStrategyCS(int newStrategyNo)
    {
        if (currentFactory is not { } factory || newStrategyNo == currentStrategyNo)
            return;
        if (factory.getStrategy(newStrategyNo) is { } strategy)
        {
            currentStrategyNo = newStrategyNo;
            currentStrategy = strategy;
        }
    }

    [LuaIgnore]
    public object? GetCurrentStrategyBase() => currentStrategy;

    public int GetCurStratNo() => currentStrategyNo;

    /// <summary>The strategy viewed as <typeparamref name="T"/>; before any was set the call fails, as scripts expect.</summary>
    protected T Required<T>()
        where T : class => currentStrategy as T ?? throw new InvalidOperationException("Object reference not set to an instance of an object: no strategy set");
}
