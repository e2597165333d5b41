namespace TarnEngine;

/// <summary>
/// The component-type registry. Each assembly's generated code registers its component types when the
/// assembly loads; templates look types up by full name ("TarnEngine.UI.Text").
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, ComponentTypeInfo> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentTypeInfo> ByType = [];

    /// <summary>Called by generated code; a later registration of the same name replaces the earlier one.</summary>
    public static void Register(ComponentTypeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        lock (ByName)
        {
            ByName[info.fullName] = info;
            ByType[info.type] = info;
        }
    }

    public static ComponentTypeInfo? Find(string fullName)
    {
        lock (ByName)
            return ByName.TryGetValue(fullName, out var t) ? t : null;
    }

    public static ComponentTypeInfo? Find(Type type)
    {
        lock (ByName)
            return ByType.TryGetValue(type, out var t) ? t : null;
    }

    /// <summary>Copies the serialised members of <paramref name="source"/> to <paramref name="target"/> (same type) for a clone.</summary>
    internal static void CopyFields(Component source, Component target, CloneContext context)
    {
        if (source.GetType() == target.GetType() && Find(source.GetType()) is { } info)
            info.copy(source, target, context);
    }
}
