using System.IO.Compression;
using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// Builds one bundle file from source assets. Usage: <c>var w = new AssetBundleWriter(name);
/// w.AddSource(assetPath, bytes); w.Write(stream);</c>. The kind of each asset comes from its file
/// name (<see cref="AssetKinds"/>). Output depends only on the name and the added assets, not on the
/// order of adding, the clock or the machine.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly SortedDictionary<string, (AssetKind Kind, byte[] Bytes)> assets = new(StringComparer.Ordinal);

    public AssetBundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bundleName);
        this.bundleName = AssetKinds.NormalizePath(bundleName);
    }

    /// <summary>The bundle's name as recorded in the file: lower case.</summary>
    public string bundleName { get; }

    public int count => assets.Count;

    /// <summary>Adds one source asset; its path is stored lower case with "/" separators.</summary>
    /// <exception cref="ArgumentException">The path is empty or already added.</exception>
    public void AddSource(string assetPath, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(assetPath);
        ArgumentNullException.ThrowIfNull(bytes);
        Add(AssetKinds.NormalizePath(assetPath), AssetKinds.FromPath(assetPath), bytes);
    }

    internal void Add(string path, AssetKind kind, byte[] bytes)
    {
        if (!assets.TryAdd(path, (kind, bytes)))
            throw new ArgumentException($"The asset '{path}' is already in bundle '{bundleName}'.", nameof(path));
    }

    /// <summary>Writes the bundle file.</summary>
    /// <exception cref="InvalidOperationException">Scenes are mixed with other assets: a scene bundle holds scenes only.</exception>
    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var sceneCount = assets.Values.Count(a => a.Kind == AssetKind.Scene);
        if (sceneCount > 0 && sceneCount != assets.Count)
            throw new InvalidOperationException($"Bundle '{bundleName}' mixes scenes with other assets; a scene bundle holds only scenes.");

        var index = new BundleIndex { Format = BundleFormat.Version, Name = bundleName, Scenes = sceneCount > 0 };
        foreach (var (path, (kind, bytes)) in assets)
            index.Assets.Add(new BundleIndexAsset { Path = path, Kind = kind, Entry = BundleFormat.PayloadPrefix + path, Size = bytes.Length });

        // ZipArchive needs a seekable stream to write sizes into local headers without data descriptors,
        // which keeps the bytes independent of the target stream.
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            WriteEntry(zip, BundleFormat.IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index, BundleFormat.Json), CompressionLevel.Optimal);
            foreach (var a in index.Assets)
                WriteEntry(zip, a.Entry, assets[a.Path].Bytes, BundleFormat.LevelFor(a.Path));
        }
        buffer.Position = 0;
        buffer.CopyTo(output);
    }

    /// <summary>Writes the bundle to a file through a temporary name in the same folder.</summary>
    public void WriteToFile(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            Write(f);
            f.Flush(true);
        }
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Writes the manifest bundle (named after the platform, e.g. "Linux") listing every bundle.</summary>
    public static void WriteManifest(Stream output, string platformName, IEnumerable<AssetBundleManifestEntry> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var data = new ManifestData { Format = BundleFormat.Version };
        foreach (var b in bundles.OrderBy(b => AssetKinds.NormalizePath(b.bundleName), StringComparer.Ordinal))
        {
            data.Bundles.Add(new ManifestDataBundle
            {
                Name = AssetKinds.NormalizePath(b.bundleName),
                Hash = b.hash.ToString(),
                Dependencies = [.. b.dependencies.Where(d => !string.IsNullOrEmpty(d)).Select(AssetKinds.NormalizePath).Distinct().Order(StringComparer.Ordinal)],
            });
        }
        var w = new AssetBundleWriter(platformName);
        w.Add(BundleFormat.ManifestAssetPath, AssetKind.Manifest, JsonSerializer.SerializeToUtf8Bytes(data, BundleFormat.Json));
        w.Write(output);
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = BundleFormat.FixedTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
