using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TarnEngine;

/// <summary>
/// The bundle file: a zip archive holding "bundle.index.json" first, then one entry per asset
/// ("a/" + asset path) in ordinal path order. Entries carry a fixed time stamp and fixed compression,
/// so the same input gives the same bytes.
/// </summary>
internal static class BundleFormat
{
    public const int Version = 1;
    public const string IndexEntry = "bundle.index.json";
    public const string PayloadPrefix = "a/";
    public const string ManifestAssetName = "AssetBundleManifest";
    public const string ManifestAssetPath = "assetbundlemanifest";

    /// <summary>Zip's earliest representable time; every entry gets it.</summary>
    public static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
        WriteIndented = false,
    };

    public static CompressionLevel LevelFor(string assetPath) =>
        AssetKinds.IsPrecompressed(assetPath) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
}
