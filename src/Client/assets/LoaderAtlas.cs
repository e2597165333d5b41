/*
 * Gathers the sprites stored under one asset of a bundle into a dictionary that GetSprite reads.
 * CoLoad requests the bundle in the loader's own mode, waits until it completes, fills the
 * dictionary and then calls OnFinish; without bundle loading or without a bundle it finishes with
 * null. The bundle loader stays held until DoDispose hands it back.
 */
using System.Collections;
using LuaEngine;
using TarnEngine;

namespace Quarnel;

/// <summary>Every sprite of one sprite sheet, looked up by exact sprite name.</summary>
public sealed class LoaderAtlas : LoaderBase
{
    private Dictionary<string, Sprite>? spriteDict;

    public LoaderAsset? loaderAsset { get; private set; }

    public override float Progress
    {
        get => IsCompleted ? 1f : loaderAsset?.Progress ?? 0f;
        set => base.Progress = value;
    }

    /// <summary>The sprite of that exact name; null before completion or when the sheet has none.</summary>
    public Sprite? GetSprite(string spriteName) =>
        spriteDict is not null && spriteName is not null && spriteDict.TryGetValue(spriteName, out var sprite) ? sprite : null;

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
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        // A later sprite of the same name replaces the earlier one.
        foreach (var sprite in bundle.LoadAssetWithSubAssets<Sprite>(Path.GetFileName(Url)))
            sprites[sprite.name] = sprite;
        // Only the finished dictionary is assigned, so GetSprite never sees a half-filled one.
        spriteDict = sprites;
        OnFinish(sprites);
    }

    protected override void DoDispose()
    {
        spriteDict?.Clear();
        spriteDict = null;
        if (loaderAsset is not null)
            LoaderFactory.ReleaseLoader(loaderAsset);
        loaderAsset = null;
        base.DoDispose();
    }
}
