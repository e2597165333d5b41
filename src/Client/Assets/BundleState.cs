using TarnEngine;

namespace Quarnel;

/// <summary>
/// The bundle side of one client world: the dependency manifest, the index of the persistent
/// bundle folder, the pack list and the bundles opened and shared by parsers. Disposing it closes
/// the manifest and every bundle still open.
/// </summary>
internal sealed class BundleState : IDisposable
{
    public bool IsManifestLoaded;
    public AssetBundle? ManifestBundle;
    public AssetBundleManifest? Manifest;
    public readonly Dictionary<string, string> DocFiles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> PackInfo = new(StringComparer.Ordinal);
    public bool HasCachedDocDir;
    public string? BundleExt;
    public readonly Dictionary<string, BundleItem> Opened = new(StringComparer.Ordinal);
    public bool ForceSyncMode;

    public void Dispose()
    {
        if (ManifestBundle != null)
            ManifestBundle.Unload(true);
        ManifestBundle = null;
        Manifest = null;
        foreach (var item in Opened.Values)
            item.OpenedBundle?.Unload(true);
        Opened.Clear();
    }
}
