namespace TarnEngine.Lua;

/// <summary>
/// Makes a class of another assembly script-visible from the assembly that carries this attribute:
/// the generator writes its wrapper there, with only the named members (all public ones when none are named;
/// "New" names the constructors). Enumerations always get all their values.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExternalClassAttribute : Attribute
{
    public LuaExternalClassAttribute(Type type, params string[] members)
    {
        Type = type;
        Members = members;
    }

    public Type Type { get; }

    public IReadOnlyList<string> Members { get; }

    /// <summary>The module path the entry is registered under, when it differs from the type's namespace.</summary>
    public string? Module { get; set; }

    /// <summary>The script name of the entry; needed for a closed generic type, whose simple name is not one.</summary>
    public string? Name { get; set; }
}
