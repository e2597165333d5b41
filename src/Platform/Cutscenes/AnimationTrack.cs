/*
 * Starts animator states as the cutscene's steps pass their start times, keeping nothing between
 * steps.
 */
using TarnEngine;

namespace Tarn.Platform.Cutscenes;

/// <summary>Plays state <c>states[i]</c> at <c>starts[i]</c> on the animator (or legacy animation) of the group's actor.</summary>
public class AnimationTrack : CutsceneTrack
{
    [SerializeField]
    public List<float>? starts { get; set; }

    [SerializeField]
    public List<string>? states { get; set; }

    /// <summary>
    /// Takes the last start, not the end of its animation, so a cutscene sized by its tracks adds
    /// no time for the last state to play out.
    /// </summary>
    public override float EndTime => Last(starts);

    protected internal override void Advance(Cutscene cutscene, float from, float to)
    {
        if (starts is null || states is null || Actor is not { } actor)
            return;
        for (int i = 0; i < starts.Count && i < states.Count; i++)
        {
            if (!Crosses(starts[i], from, to))
                continue;
            // The legacy animation is tried only when no animator is found; both searches include
            // inactive children.
            if (actor.GetComponentInChildren<Animator>(true) is { } animator)
                animator.Play(states[i]);
            else
                actor.GetComponentInChildren<Animation>(true)?.Play(states[i]);
        }
    }
}
