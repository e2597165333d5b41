using System.Collections;
using TarnEngine;

namespace Quarnel;

/// <summary>
/// Opens one bundle file for one bundle loader. Every file is open at most once: parsers of the same
/// bundle share a <see cref="BundleItem"/> and count their shares; the last share closes the bundle.
/// Only a parser that got a bundle (or waits for one) holds a share, so a failed open never leaves
/// a count that nobody gives back.
/// </summary>
public sealed class ParserAsset
{
    /// <summary>The current client world's bundle side: manifest, folder index, pack list and open bundles.</summary>
    internal static BundleState State => ClientWorld.Current.Get(static () => new BundleState());

    private static Dictionary<string, BundleItem> bundleCache => State.Opened;

    private readonly ScriptBehaviour routineHost;
    private bool holdsShare;
    private bool _isDisposed;

    /// <param name="routineHost">Where an asynchronous open waits: the routine host of the bundle loader's pool.</param>
    public ParserAsset(string bundleName, LoaderMode mode, ScriptBehaviour routineHost)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(routineHost);
        this.routineHost = routineHost;
        loadStartTime = Time.realtimeSinceStartup;
        Mode = ForceSyncMode ? LoaderMode.Sync : mode;
        bundlePath = bundleName;
        bundleFullPath = ResolveBundleFile(bundleName);
        if (bundleFullPath.Length == 0)
        {
            Finish(null);
            return;
        }
        Open();
    }

    /// <summary>When set, every parser opens its file synchronously.</summary>
    public static bool ForceSyncMode
    {
        get => State.ForceSyncMode;
        set => State.ForceSyncMode = value;
    }

    public LoaderMode Mode { get; private set; }

    public string bundlePath { get; }

    public string bundleFullPath { get; private set; }

    /// <summary>The asynchronous open this parser started, if any.</summary>
    public AssetBundleCreateRequest? CreateRequest { get; private set; }

    public float loadStartTime { get; }

    /// <summary>The open ended, with or without a bundle.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The opened bundle; null when the open failed.</summary>
    public AssetBundle? Bundle { get; private set; }

    public float Progress => Bundle != null ? 1f : CreateRequest?.progress ?? 0f;

    /// <summary>The file a bundle name opens from: the indexed persistent copy, else the package's.</summary>
    internal static string ResolveBundleFile(string bundleName)
    {
        var document = LoaderAsset.GetDocDirFile(bundleName);
        if (document.Length > 0)
            return document;
        if (ContentPath.TryCombine(Application.streamingAssetsPath, KResourceModule.BundlesPathRelative + bundleName, out var full, out var error))
            return full;
        EngineLog.LogError(error);
        return "";
    }

    private void Open()
    {
        var lowerPath = bundleFullPath.ToLowerInvariant();
        if (bundleCache.TryGetValue(bundlePath, out var item))
        {
            if (item.fullPathLower != lowerPath)
            {
                // A patched copy appeared since the item was opened.
                item.OpenedBundle?.Unload(true);
                item.bundle = null;
                item.bundleReq = null;
                item.fullPathLower = lowerPath;
            }
            if (item.bundle == null && item.bundleReq is { isDone: false } && Mode == LoaderMode.Async)
            {
                item.refCount++;
                holdsShare = true;
                routineHost.StartRoutine(WaitForOpen(item));
                return;
            }
            if (item.bundle == null)
                item.bundle = item.OpenedBundle ?? AssetBundle.LoadFromFile(bundleFullPath);
            if (item.bundle != null)
            {
                item.refCount++;
                holdsShare = true;
            }
            else
            {
                ForgetIfUnused(item);
            }
            Finish(item.bundle);
            return;
        }

        switch (Mode)
        {
            case LoaderMode.Sync:
                var bundle = AssetBundle.LoadFromFile(bundleFullPath);
                if (bundle != null)
                {
                    bundleCache[bundlePath] = new BundleItem(bundlePath, lowerPath, bundle, null);
                    holdsShare = true;
                }
                Finish(bundle);
                break;
            case LoaderMode.Async:
                CreateRequest = AssetBundle.LoadFromFileAsync(bundleFullPath);
                var created = new BundleItem(bundlePath, lowerPath, null, CreateRequest);
                bundleCache[bundlePath] = created;
                holdsShare = true;
                routineHost.StartRoutine(WaitForOpen(created));
                break;
            default:
                throw new InvalidOperationException("Error LoaderMode: " + (int)Mode);
        }
    }

    private IEnumerator WaitForOpen(BundleItem item)
    {
        while (item.bundle == null && item.bundleReq is { isDone: false })
            yield return null;
        var bundle = item.bundle != null ? item.bundle : item.bundleReq?.assetBundle;
        if (bundle == null)
        {
            // A failed open holds nothing: give the share back so the next opener retries.
            ReleaseShare();
        }
        else if (item.bundle == null && bundleCache.TryGetValue(bundlePath, out var current) && ReferenceEquals(current, item))
        {
            item.bundle = bundle;
        }
        Finish(bundle);
    }

    private void Finish(AssetBundle? bundle)
    {
        Bundle = bundle;
        IsFinished = true;
        if (_isDisposed)
            Dispose();
    }

    /// <summary>Gives back this parser's share; a pending open gives it back when it ends.</summary>
    public void Dispose()
    {
        _isDisposed = true;
        if (!IsFinished)
            return;
        ReleaseShare();
        Bundle = null;
        CreateRequest = null;
    }

    private void ReleaseShare()
    {
        if (!holdsShare)
            return;
        holdsShare = false;
        if (!bundleCache.TryGetValue(bundlePath, out var item))
        {
            Bundle?.Unload(true);
            return;
        }
        if (item.refCount > 0)
            item.refCount--;
        if (item.refCount == 0)
        {
            bundleCache.Remove(bundlePath);
            item.OpenedBundle?.Unload(true);
        }
    }

    private static void ForgetIfUnused(BundleItem item)
    {
        if (item.refCount <= 0 && item.OpenedBundle == null)
            bundleCache.Remove(item.path);
    }

    /// <summary>
    /// Reopens this parser's bundle from its current file, keeping the objects already loaded from
    /// the old one; the shared item takes the new bundle.
    /// </summary>
    public AssetBundle? ReloadBundle()
    {
        if (Bundle == null)
            return null;
        Bundle.Unload(false);
        bundleFullPath = ResolveBundleFile(bundlePath);
        Bundle = bundleFullPath.Length == 0 ? null : AssetBundle.LoadFromFile(bundleFullPath);
        if (bundleCache.TryGetValue(bundlePath, out var item))
        {
            item.bundle = Bundle;
            item.bundleReq = null;
            item.fullPathLower = bundleFullPath.ToLowerInvariant();
        }
        return Bundle;
    }

    /// <summary>Number of shares held on a bundle; 0 when it is not open.</summary>
    internal static int ShareCount(string bundleName) => bundleCache.TryGetValue(bundleName, out var item) ? item.refCount : 0;
}
