namespace TarnEngine;

/// <summary>
/// Marks a component field or property that templates and scenes set and clones copy. The member
/// must be public or internal (with an accessible setter); the registry is generated at compile time.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
