namespace VeskFramework;

/// <summary>A named post-effect profile of a scene.</summary>
public sealed class PostFxProfile
{
    public string name = "PostFxDefault";

    public PostEffectProfile? profile;
}
