namespace TarnEngine.Lua;

/// <summary>Keeps a public member out of the script-visible wrapper.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaIgnoreAttribute : Attribute
{
}
