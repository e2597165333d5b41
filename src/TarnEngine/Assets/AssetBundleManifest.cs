using System.Text.Json;

namespace TarnEngine;

/// <summary>The dependency manifest held by the platform's manifest bundle, under the asset name "AssetBundleManifest".</summary>
public sealed class AssetBundleManifest : Object
{
    private readonly string[] names;
    private readonly Dictionary<string, (Hash128 Hash, string[] Deps)> bundles = new(StringComparer.Ordinal);

    private AssetBundleManifest(ManifestData data)
    {
        foreach (var b in data.Bundles)
            bundles[b.Name] = (Hash128.Parse(b.Hash), [.. b.Dependencies]);
        names = [.. bundles.Keys.Order(StringComparer.Ordinal)];
        name = BundleFormat.ManifestAssetName;
    }

    public string[] GetAllAssetBundles() => (string[])names.Clone();

    /// <summary>The bundles this one names directly; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        assetBundleName is not null && bundles.TryGetValue(assetBundleName, out var b) ? (string[])b.Deps.Clone() : [];

    /// <summary>Every bundle reachable through dependencies, breadth first, without the bundle itself; cycles end.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var queue = new Queue<string>();
        queue.Enqueue(assetBundleName);
        while (queue.Count > 0)
        {
            foreach (var d in GetDirectDependencies(queue.Dequeue()))
            {
                if (seen.Add(d))
                {
                    result.Add(d);
                    queue.Enqueue(d);
                }
            }
        }
        return [.. result];
    }

    /// <summary>The bundle's content hash; the all-zero hash for an unknown bundle.</summary>
    public Hash128 GetAssetBundleHash(string assetBundleName) =>
        assetBundleName is not null && bundles.TryGetValue(assetBundleName, out var b) ? b.Hash : default;

    internal static AssetBundleManifest? Parse(byte[] json, out string error)
    {
        try
        {
            var data = JsonSerializer.Deserialize<ManifestData>(json, BundleFormat.Json);
            if (data is null || data.Format != BundleFormat.Version)
            {
                error = "unsupported manifest format";
                return null;
            }
            error = "";
            return new AssetBundleManifest(data);
        }
        catch (JsonException e)
        {
            error = "manifest is not valid JSON: " + e.Message;
            return null;
        }
    }
}
