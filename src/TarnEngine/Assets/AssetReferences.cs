using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// Finds the assets a source asset refers to, so that the content builder can compute bundle
/// dependencies. Templates, scenes, materials and sprite atlases refer to other assets by
/// <c>{"$asset": "path"}</c> objects anywhere in their JSON.
/// </summary>
public static class AssetReferences
{
    public const string AssetKey = "$asset";

    /// <summary>
    /// The distinct referenced asset paths (lower case, ordinal order), never the asset itself.
    /// Kinds that cannot refer to assets give an empty list.
    /// </summary>
    /// <exception cref="FormatException">The JSON does not parse; the message names the asset.</exception>
    public static IReadOnlyList<string> Extract(string assetPath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(bytes);
        if (!AssetKinds.MayReference(AssetKinds.FromPath(assetPath)))
            return [];
        var self = AssetKinds.NormalizePath(assetPath);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes, AssetKinds.JsonOptions);
            Walk(doc.RootElement, found);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{assetPath}: not valid JSON: {e.Message}", e);
        }
        found.Remove(self);
        return [.. found];
    }

    private static void Walk(JsonElement e, SortedSet<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.NameEquals(AssetKey) && p.Value.ValueKind == JsonValueKind.String)
                    {
                        var path = p.Value.GetString();
                        if (!string.IsNullOrWhiteSpace(path))
                            found.Add(AssetKinds.NormalizePath(path));
                    }
                    else
                    {
                        Walk(p.Value, found);
                    }
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    Walk(item, found);
                break;
        }
    }
}
