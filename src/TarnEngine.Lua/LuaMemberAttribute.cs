namespace TarnEngine.Lua;

/// <summary>Gives a script-visible member another script name.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event, Inherited = false)]
public sealed class LuaMemberAttribute : Attribute
{
    public LuaMemberAttribute(string name) => Name = name;

    public string Name { get; }
}
