using TarnEngine;

namespace Quarnel;

/// <summary>Every animation clip of one animation asset, looked up by exact clip name.</summary>
public sealed class LoaderAnimClip : LoaderSubAssets<AnimationClip>
{
    /// <summary>The clip of that exact name; null before completion or when the asset has none.</summary>
    public AnimationClip? GetAnimClip(string animName) => Find(animName);
}
