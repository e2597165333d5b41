namespace TarnEngine;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A bool that a transition resets when it consumes it.</summary>
    Trigger = 9,
}
