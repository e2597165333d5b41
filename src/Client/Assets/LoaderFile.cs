/*
 * Loads one asset by url out of the bundle that holds it. CoLoad waits for the bundle and then
 * ends each path with a single OnFinish call: null when the bundle is absent or failed, a
 * placeholder for a scene bundle, otherwise whatever the bundle returned. Asset reads that result
 * back as an engine object.
 */
using System.Collections;
using TarnEngine;
using Object = TarnEngine.Object;

namespace Quarnel;

/// <summary>One asset taken out of its bundle (any kind); for a scene bundle, a placeholder object.</summary>
public sealed class LoaderFile : LoaderBase
{
    /// <summary>The bundle's loader, held until disposal; let go at once when the bundle fails.</summary>
    public LoaderAsset? loaderAsset => Source as LoaderAsset;

    public Object? Asset => ResultObject as Object;

    protected override IEnumerator CoLoad()
    {
        yield return WaitForOwnBundle();
        if (loaderAsset is not { } bundleLoader)
        {
            OnFinish(null);
            yield break;
        }
        if (!bundleLoader.IsSuccess)
        {
            ReleaseSource();
            OnFinish(null);
            yield break;
        }
        var bundle = bundleLoader.Bundle;
        if (bundle == null)
        {
            OnFinish(null);
            yield break;
        }

        // The bundle is asked for the lower-cased file name, without folders but with its
        // extension: "ui/Icon.PNG" becomes "icon.png".
        var assetName = Path.GetFileName(Url).ToLowerInvariant();
        if (bundle.isStreamedSceneAssetBundle)
        {
            var placeholder = new SceneObject("~" + Url.ToLowerInvariant());
            placeholder.transform.SetParent(RoutineHost.transform, false);
            OnFinish(placeholder);
            yield break;
        }

        Object? asset;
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
}
