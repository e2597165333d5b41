using TarnEngine;
using TarnEngine.Rendering;

/// <summary>Post-processes what the camera on its scene object renders.</summary>
public class PostEffectBehaviour : ScriptBehaviour
{
    /// <summary>The profile being rendered.</summary>
    public PostEffectProfile? profile;

    /// <summary>The final target of an off-screen render; none means the screen.</summary>
    public RenderTexture? targetRT;

    public bool keepAlpha;

    // Stand-in: the post-effect stack.
    public void SetProfile(PostEffectProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        profile.ClearActorExclusion();
        this.profile = profile;
    }

    public void UseEmptyProfile() => SetProfile(new PostEffectProfile());

    // Stand-in: the post-effect stack's bloom night parameters.
    public void SetUseNightProfile(bool useNight)
    {
    }

    // Stand-in: the post-effect stack.
    public void SetForceDisabled(bool disabled)
    {
    }

    // Stand-in: the post-effect stack's activity checker.
    public void HintEnableAndScheduleChecker()
    {
    }

    // Stand-in: the post-effect stack's temporary camera targets.
    public void SetupCamRT()
    {
    }

    // Stand-in: the post-effect stack's effect components.
    public T? GetEffectComponent<T>() where T : class => null;

    // Stand-in: the post-effect stack's distortion switch.
    public static void IncRefDistortion()
    {
    }

    // Stand-in: the post-effect stack's distortion switch.
    public static void DecRefDistortion()
    {
    }
}
