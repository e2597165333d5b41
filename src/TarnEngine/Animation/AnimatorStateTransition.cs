namespace TarnEngine;

/// <summary>
/// A cross-fade to <see cref="destinationState"/> once every condition holds and, with an exit time,
/// once the source state passes that normalised time. The duration is in seconds when fixed,
/// otherwise a fraction of the source state's length.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState destinationState { get; internal set; } = null!;
    public AnimatorCondition[] conditions { get; init; } = [];
    public bool hasExitTime { get; init; }
    public float exitTime { get; init; } = 1f;
    public float duration { get; init; }
    public bool hasFixedDuration { get; init; } = true;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset { get; init; }
}
