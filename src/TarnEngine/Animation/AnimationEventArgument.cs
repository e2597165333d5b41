namespace TarnEngine;

/// <summary>What an event-callable method takes from the event.</summary>
public enum AnimationEventArgument
{
    None,
    String,
    Int,
    Float,
    Object,
    Event,
}
