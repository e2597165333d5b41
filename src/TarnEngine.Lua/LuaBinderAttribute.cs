namespace TarnEngine.Lua;

/// <summary>
/// Marks the static partial class that gets the generated <c>BindModules(LuaStateRef)</c>: every script-visible
/// entry and callback constructor of the assembly, module by module in <see cref="Modules"/> order, each
/// module's entries first, then its callback constructors, then its nested modules. An entry in a module the
/// list lacks fails the build.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class LuaBinderAttribute : Attribute
{
    public LuaBinderAttribute(params string[] modules) => Modules = modules;

    /// <summary>Module paths ("" is the global module); a nested module comes after its parent.</summary>
    public IReadOnlyList<string> Modules { get; }
}
