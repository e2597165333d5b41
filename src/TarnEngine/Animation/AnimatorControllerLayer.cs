namespace TarnEngine;

/// <summary>One layer: a state machine with a default state, transitions from any state and an IK-pass flag.</summary>
public sealed class AnimatorControllerLayer
{
    public string name { get; init; } = "";
    public float defaultWeight { get; init; } = 1f;
    /// <summary>Whether the animator runs an IK pass for this layer after the pose is evaluated.</summary>
    public bool iKPass { get; init; }
    public AnimatorState[] states { get; internal set; } = [];
    public AnimatorState defaultState { get; internal set; } = null!;
    public AnimatorStateTransition[] anyStateTransitions { get; internal set; } = [];

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states)
        {
            if (s.name == stateName)
                return s;
        }
        return null;
    }

    /// <summary>A state by its full-path hash or its short name hash.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in states)
        {
            if (s.fullPathHash == hash || s.nameHash == hash)
                return s;
        }
        return null;
    }
}
