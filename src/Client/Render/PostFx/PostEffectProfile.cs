/// <summary>Which post effects a camera shows and with which settings: one model per effect.</summary>
public sealed class PostEffectProfile
{
    // Stand-in: the post-effect stack's models and blending.
    public PostEffectProfile Clone() => new();

    // Stand-in: the post-effect stack's models and blending.
    public void ClearActorExclusion()
    {
    }
}
