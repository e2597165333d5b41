namespace TarnEngine;

/// <summary>
/// The methods animation events may call, per component type, registered by generated code. Only
/// methods marked <see cref="AnimationEventCallableAttribute"/> are here, so a name from content can
/// reach nothing else.
/// </summary>
public static class AnimationEventTable
{
    private static readonly Dictionary<Type, Dictionary<string, AnimationEventMethod[]>> ByType = [];

    /// <summary>Called by generated code; a later registration of a type replaces the earlier one.</summary>
    public static void Register(Type type, AnimationEventMethod[] methods)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methods);
        var byName = new Dictionary<string, AnimationEventMethod[]>(StringComparer.Ordinal);
        foreach (var g in methods.GroupBy(m => m.name, StringComparer.Ordinal))
            byName[g.Key] = [.. g];
        lock (ByType)
            ByType[type] = byName;
    }

    /// <summary>The overloads of <paramref name="name"/> on <paramref name="type"/>, or null when it is not event-callable.</summary>
    public static AnimationEventMethod[]? Find(Type type, string name)
    {
        lock (ByType)
            return ByType.TryGetValue(type, out var m) && m.TryGetValue(name, out var o) ? o : null;
    }
}
