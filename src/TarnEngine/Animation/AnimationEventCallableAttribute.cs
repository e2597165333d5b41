namespace TarnEngine;

/// <summary>
/// Lets animation events call this method by name. The method takes nothing, or one string, int,
/// float, engine object or <see cref="AnimationEvent"/>; the component registry lists it for its type.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class AnimationEventCallableAttribute : Attribute;
