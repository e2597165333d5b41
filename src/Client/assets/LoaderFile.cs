/*
 * Turns an asset Url into one loaded object by first loading its bundle through a LoaderAsset and
 * then reading the asset from it. CoLoad ends each path with one OnFinish: null when bundle
 * loading is off or the bundle fails, a placeholder for a scene bundle, otherwise what the bundle
 * returned. The bundle loader is held until DoDispose unless it failed.
 */
using System.Collections;
using LuaEngine;
using TarnEngine;
using Object = TarnEngine.Object;

namespace Quarnel;

/// <summary>One asset taken out of its bundle (any kind); for a scene bundle, a placeholder object.</summary>
public sealed class LoaderFile : LoaderBase
{
    public LoaderAsset? loaderAsset { get; private set; }

    public Object? Asset => ResultObject as Object;

    public override float Progress
    {
        get => IsCompleted ? 1f : loaderAsset?.Progress ?? 0f;
        set => base.Progress = value;
    }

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

        if (!bundleLoader.IsSuccess)
        {
            LoaderFactory.ReleaseLoader(bundleLoader);
            // Cleared along with the release, so DoDispose does not release the same loader again.
            loaderAsset = null;
            OnFinish(null);
            yield break;
        }
        var bundle = bundleLoader.Bundle;
        if (bundle == null)
        {
            OnFinish(null);
            yield break;
        }

        var assetName = Path.GetFileName(Url).ToLowerInvariant();
        if (bundle.isStreamedSceneAssetBundle)
        {
            // A scene bundle has no asset to take out, so a named empty object stands as the
            // non-null result.
            var placeholder = new SceneObject("~" + Url.ToLowerInvariant());
            placeholder.transform.SetParent(KResourceModule.RoutineHost.transform, false);
            OnFinish(placeholder);
            yield break;
        }

        Object? asset;
        // Sync mode takes the asset without yielding; otherwise the coroutine checks the request
        // once per frame.
        if (mode == LoaderMode.Sync)
        {
            asset = bundle.LoadAsset(assetName);
        }
        else
        {
            var request = bundle.LoadAssetAsync(assetName);
            while (!request.isDone)
                yield return null;
            asset = request.asset;
        }
        OnFinish(asset);
    }

    protected override void DoDispose()
    {
        if (loaderAsset is not null)
            LoaderFactory.ReleaseLoader(loaderAsset);
        loaderAsset = null;
        base.DoDispose();
    }
}
