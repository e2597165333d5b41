using System.Text;
using TarnEngine;

namespace Tarn.Benchmarks;

/// <summary>Writes bundles of text assets and their manifest into a package's bundle folder.</summary>
internal static class BenchPackage
{
    /// <summary>Writes the bundle <paramref name="name"/> below <paramref name="folder"/>; returns its manifest entry.</summary>
    public static AssetBundleManifestEntry WriteBundle(string folder, string name, string[] dependencies, IEnumerable<(string Path, string Text)> assets)
    {
        var writer = new AssetBundleWriter(name);
        foreach (var (path, text) in assets)
            writer.AddSource(path, Encoding.UTF8.GetBytes(text));
        using var stream = new MemoryStream();
        writer.Write(stream);
        var bytes = stream.ToArray();
        var file = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return new AssetBundleManifestEntry(name, Hash128.Compute(bytes), dependencies);
    }

    /// <summary>Writes the manifest bundle the loaders read first.</summary>
    public static void WriteManifest(string folder, IEnumerable<AssetBundleManifestEntry> entries)
    {
        using var file = File.Create(Path.Combine(folder, "linux"));
        AssetBundleWriter.WriteManifest(file, "Linux", entries);
    }
}
