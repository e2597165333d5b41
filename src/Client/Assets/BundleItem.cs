using TarnEngine;

namespace Quarnel;

/// <summary>One bundle file in use, shared by every parser that opened it.</summary>
public sealed class BundleItem
{
    public BundleItem(string path, string fullPathLower, AssetBundle? bundle, AssetBundleCreateRequest? bundleReq)
    {
        this.path = path;
        this.fullPathLower = fullPathLower;
        this.bundle = bundle;
        this.bundleReq = bundleReq;
    }

    /// <summary>Number of parsers holding a share of the bundle.</summary>
    public int refCount { get; set; } = 1;

    public string path { get; }

    public string fullPathLower { get; set; }

    public AssetBundle? bundle { get; set; }

    public AssetBundleCreateRequest? bundleReq { get; set; }

    /// <summary>The open bundle, or that of the finished open request.</summary>
    public AssetBundle? OpenedBundle => bundle ?? (bundleReq is { isDone: true } r ? r.assetBundle : null);
}
