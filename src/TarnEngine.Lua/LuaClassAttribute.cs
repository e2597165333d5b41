namespace TarnEngine.Lua;

/// <summary>
/// Makes a class, static class or enumeration script-visible: the generator writes its wrapper
/// (full name with '.' as '_' and the suffix Wrap). Every public member is visible unless marked
/// <see cref="LuaIgnoreAttribute"/> or named in <see cref="Unlisted"/>; a visible member the generator cannot bind
/// fails the build.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Enum | AttributeTargets.Struct, Inherited = false)]
public sealed class LuaClassAttribute : Attribute
{
    /// <summary>The script name of the entry; the class's simple name when not given.</summary>
    public string? Name { get; set; }

    /// <summary>
    /// The script module the entry belongs to, standing for the namespace in its script path and wrapper
    /// name; the namespace when not given ("" is the global module).
    /// </summary>
    public string? Module { get; set; }

    /// <summary>Registers the class as a static library (functions, constants and variables; no New, no text) although it has instances.</summary>
    public bool StaticLibrary { get; set; }

    /// <summary>Public members that are no script members, left out at once (the class's own helpers).</summary>
    public string[]? Unlisted { get; set; }
}
