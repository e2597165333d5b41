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
}
