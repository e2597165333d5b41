namespace TarnEngine;

/// <summary>What an <see cref="Animator"/> plays: a controller, or an override of one.</summary>
public abstract class RuntimeAnimatorController : Object
{
    /// <summary>Every clip the states play, overrides applied, without repeats.</summary>
    public abstract AnimationClip[] animationClips { get; }

    /// <summary>The controller whose layers and parameters are used; null for an override without a base.</summary>
    internal abstract AnimatorController? definition { get; }

    /// <summary>The clip a state plays under this controller.</summary>
    internal abstract AnimationClip? ClipFor(AnimatorState state);
}
