namespace TarnEngine;

/// <summary>What the generated registry knows of a component type: how to add it, set its members and copy them.</summary>
public sealed class ComponentTypeInfo
{
    private readonly Dictionary<string, ComponentFieldInfo> byName = new(StringComparer.Ordinal);

    public ComponentTypeInfo(Type type, string fullName, Func<SceneObject, Component> add, ComponentFieldInfo[] fields, Action<Component, Component, CloneContext> copy)
    {
        this.type = type;
        this.fullName = fullName;
        this.add = add;
        this.fields = fields;
        this.copy = copy;
        foreach (var f in fields)
            byName[f.name] = f;
    }

    public Type type { get; }
    public string fullName { get; }
    public IReadOnlyList<ComponentFieldInfo> fields { get; }
    internal Func<SceneObject, Component> add { get; }
    internal Action<Component, Component, CloneContext> copy { get; }

    public ComponentFieldInfo? FindField(string name) => byName.TryGetValue(name, out var f) ? f : null;
}
