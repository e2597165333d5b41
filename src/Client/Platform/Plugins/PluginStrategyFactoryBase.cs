namespace KrelSDK;

/// <summary>Turns a strategy number into a new strategy: the number indexes a list of class names.</summary>
public class PluginStrategyFactoryBase
{
    private List<string> names = [];

    public virtual List<string> stratClassName
    {
        get => names;
        set => names = value;
    }

    /// <summary>A new strategy for the number, or null when its entry names no class.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The number is negative or past the list.</exception>
    public object? getStrategy(int strategyNo)
    {
        var list = stratClassName;
        if (strategyNo < 0 || strategyNo >= list.Count)
            throw new ArgumentOutOfRangeException(nameof(strategyNo), strategyNo, "Index was out of range. Must be non-negative and less than the size of the collection.");
        var name = list[strategyNo];
        if (string.IsNullOrEmpty(name))
            return null;
        var type = FindType(name);
        return type is null ? null : Activator.CreateInstance(type, strategyNo);
    }

    private static Type? FindType(string fullName)
    {
        var assembly = typeof(PluginStrategyFactoryBase).Assembly;
        if (assembly.GetType(fullName, throwOnError: false) is { } type)
            return type;
        var bare = fullName[(fullName.LastIndexOf('.') + 1)..];
        return assembly.GetTypes().FirstOrDefault(t => t.Name == bare);
    }
}
