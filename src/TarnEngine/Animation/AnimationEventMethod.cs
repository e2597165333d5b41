namespace TarnEngine;

/// <summary>One event-callable method of a component type, as the generated registry writes it.</summary>
public sealed class AnimationEventMethod(string name, AnimationEventArgument argument, Type? parameterType, Action<Component, AnimationEvent> invoke)
{
    public string name { get; } = name;
    public AnimationEventArgument argument { get; } = argument;
    /// <summary>The engine-object type an <see cref="AnimationEventArgument.Object"/> method takes.</summary>
    public Type? parameterType { get; } = parameterType;
    internal Action<Component, AnimationEvent> invoke { get; } = invoke;
}
