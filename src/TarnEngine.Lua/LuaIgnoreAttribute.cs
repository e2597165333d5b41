namespace TarnEngine.Lua;

/// <summary>
/// Keeps a public member out of the script-visible wrapper. Without a reason it marks a member that is no script
/// member; a script member that cannot be bound names its reason, which the script API reference shows.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaIgnoreAttribute : Attribute
{
    public LuaIgnoreAttribute()
    {
    }

    public LuaIgnoreAttribute(string reason) => Reason = reason;

    /// <summary>Why a script member is left out; null for a member that is no script member.</summary>
    public string? Reason { get; }
}
