/*
 * Reads one file in a single routine step without yielding, so Bytes is filled when a synchronous
 * Load returns.
 */
using System.Collections;

namespace Quarnel;

/// <summary>The bytes of one content file, the persistent copy first. Always read inside the call.</summary>
public sealed class LoaderBytes : LoaderBase
{
    public byte[]? Bytes { get; private set; }

    protected override IEnumerator CoLoad()
    {
        byte[]? bytes = null;
        try
        {
            // Any other location leaves bytes null, and OnFinish(null) then marks the loader as an
            // error.
            switch (KResourceModule.GetResourceFullPath(Url, false, out var fullPath))
            {
                case GetResourceFullPathType.InDocument:
                    bytes = File.ReadAllBytes(fullPath);
                    break;
                case GetResourceFullPathType.InApp:
                    bytes = KResourceModule.LoadSyncFromStreamingAssets(KResourceModule.BundlesPathRelative + Url);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TarnEngine.EngineLog.LogError($"Reading \"{Url}\" failed: {e.Message}");
        }
        // Set before OnFinish, because that runs the waiting callbacks, which may read Bytes.
        Bytes = bytes;
        OnFinish(bytes);
        yield break;
    }

    protected override void DoDispose()
    {
        // Callers must take the array before disposal, as ReadBytesOnce does.
        Bytes = null;
        base.DoDispose();
    }
}
