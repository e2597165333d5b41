using TarnEngine;

/// <summary>Plays one animator state when the player enters its trigger and another when the player leaves.</summary>
public class AnimatorTriggerCtrl : VeskFramework.TriggerController
{
    public string EnterAniName = "fly_out";
    public string ExitAniName = "back";
    public string currentEffect = string.Empty;
    public Animator? butterflyAnimator;
    public VeskFramework.EffectController? efxController;
    private bool effectRequested;

    protected override void Start() => butterflyAnimator = GetComponent<Animator>();

    public override void TriggerEnterCallback()
    {
        if (butterflyAnimator != null)
            butterflyAnimator.CrossFade(EnterAniName, 0.1f);
    }

    public override void TriggerExitCallback()
    {
        if (butterflyAnimator != null)
            butterflyAnimator.CrossFade(ExitAniName, 0.1f);
    }

    /// <summary>Reached by name from content (an animation event carrying the effect path).</summary>
    [AnimationEventCallable]
    public void effect(string effectPath)
    {
        if (effectRequested && effectPath == currentEffect)
            return;
        effectRequested = true;
        currentEffect = effectPath;
        PlayEffect(effectPath);
    }

    private void PlayEffect(string effectPath)
    {
        if (efxController != null)
        {
            efxController.TurnOffAndDespawn();
            efxController = null;
        }
        VeskFramework.EffectFactory.CreateEffectAsync(effectPath, effect =>
        {
            if (effect == null)
                return;
            // Arrived after this component went: hand the effect straight back.
            if (this == null)
            {
                effect.TurnOffAndDespawn();
                return;
            }
            efxController = effect;
            effect.SetAnimationEffect(transform);
            effect.TurnOn();
        });
    }
}
