/*
 * Playing or stopping sets a trigger on the object's Animator, looked up on first use; without an
 * Animator both do nothing.
 */
using TarnEngine;

/// <summary>Fires its object's animator triggers: one to play, one to stop.</summary>
public class SceneAnimationPlayer : ScenePlayerBase
{
    [SerializeField] public string AniTriggerName = "Die";
    [SerializeField] public string DeathTriggerName = "Death";

    public Animator? animator;

    /// <summary>
    /// With an empty trigger name, StartDelayPlay returns before Play.
    /// </summary>
    public override bool IsValidPlayer() => !string.IsNullOrEmpty(AniTriggerName);

    public override void Play()
    {
        animator ??= GetComponent<Animator>();
        animator?.SetTrigger(AniTriggerName);
    }

    public override void Stop()
    {
        animator ??= GetComponent<Animator>();
        animator?.SetTrigger(DeathTriggerName);
    }
}
