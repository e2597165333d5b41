using System.Collections;
using TarnEngine;
using Object = TarnEngine.Object;

namespace Quarnel;

/// <summary>
/// Every sub-asset of type <typeparamref name="T"/> of one asset, looked up by exact name. The bundle
/// loader stays referenced until this loader is disposed.
/// </summary>
public abstract class LoaderSubAssets<T> : LoaderBase where T : Object
{
    private Dictionary<string, T>? byName;

    public LoaderAsset? loaderAsset => Source as LoaderAsset;

    /// <summary>The sub-asset of that exact name; null before completion or when the asset has none.</summary>
    protected T? Find(string name) =>
        byName is not null && name is not null && byName.TryGetValue(name, out var found) ? found : null;

    protected override IEnumerator CoLoad()
    {
        yield return WaitForOwnBundle();
        var bundle = loaderAsset?.Bundle;
        if (bundle == null)
        {
            OnFinish(null);
            yield break;
        }
        var found = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var asset in bundle.LoadAssetWithSubAssets<T>(Path.GetFileName(Url)))
            found[asset.name] = asset;
        byName = found;
        OnFinish(found);
    }

    protected override void DoDispose()
    {
        byName?.Clear();
        byName = null;
        base.DoDispose();
    }
}
