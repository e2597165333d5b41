namespace TarnEngine;

/// <summary>A named state of a layer's state machine; it plays one clip.</summary>
public sealed class AnimatorState
{
    public string name { get; init; } = "";
    public int nameHash => Animator.StringToHash(name);
    /// <summary>Hash of "layer name.state name", unique over the controller.</summary>
    public int fullPathHash { get; internal set; }
    public AnimationClip? motion { get; internal set; }
    public float speed { get; init; } = 1f;
    /// <summary>Whether the clip repeats in this state.</summary>
    public bool loop { get; init; }
    public AnimatorStateTransition[] transitions { get; internal set; } = [];
}
