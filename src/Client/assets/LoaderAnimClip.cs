/*
 * Loads the bundle behind Url, takes the animation clips stored under that asset's file name and
 * keeps them by name for GetAnimClip. CoLoad waits frame by frame on a LoaderAsset that it holds
 * until DoDispose, and finishes with null when bundles are not in use or the bundle is missing.
 */
using System.Collections;
using LuaEngine;
using TarnEngine;

namespace Quarnel;

/// <summary>Every animation clip of one animation asset, looked up by exact clip name.</summary>
public sealed class LoaderAnimClip : LoaderBase
{
    private Dictionary<string, AnimationClip>? animClips;

    public LoaderAsset? loaderAsset { get; private set; }

    public override float Progress
    {
        // Mirrors the bundle loader; before CoLoad has created one this is 0.
        get => IsCompleted ? 1f : loaderAsset?.Progress ?? 0f;
        set => base.Progress = value;
    }

    /// <summary>The clip of that exact name; null before completion or when the asset has none.</summary>
    public AnimationClip? GetAnimClip(string animName) =>
        animClips is not null && animName is not null && animClips.TryGetValue(animName, out var clip) ? clip : null;

    protected override IEnumerator CoLoad()
    {
        if (!GameConst.IsLoadFromBundle())
        {
            OnFinish(null);
            yield break;
        }
        var bundleLoader = LoaderFactory.LoadAsset(LoaderAsset.GetBundleFromAsset(Url), mode, null);
        loaderAsset = bundleLoader;
        while (!bundleLoader.IsCompleted)
            yield return null;
        var bundle = bundleLoader.Bundle;
        if (bundle == null)
        {
            OnFinish(null);
            yield break;
        }
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var clip in bundle.LoadAssetWithSubAssets<AnimationClip>(Path.GetFileName(Url)))
            clips[clip.name] = clip;
        // Published before OnFinish, so lookups already work when completion is reported.
        animClips = clips;
        OnFinish(clips);
    }

    protected override void DoDispose()
    {
        // Empties the very dictionary that OnFinish received, so a holder of that result loses its
        // entries too.
        animClips?.Clear();
        animClips = null;
        if (loaderAsset is not null)
            LoaderFactory.ReleaseLoader(loaderAsset);
        loaderAsset = null;
        base.DoDispose();
    }
}
