namespace VeskFramework;

/// <summary>Where the depth-of-field tracker of one client world finds the effect it drives; tests put their own in.</summary>
internal sealed class CamDoFSeam
{
    public Func<PostEffectBehaviour, ICameraDepthOfField?> DepthOfFieldOf = CamDoFTracker.ProfileDepthOfField;
}
