namespace TarnEngine.Tests.Assets;

/// <summary>Files of the glTF test corpus, loaded as a bundle holds them.</summary>
internal static class ModelCorpus
{
    /// <summary>A corpus file packed with its side files into one binary, loaded from a bundle.</summary>
    public static SceneObject Load(string relative)
    {
        var full = Path.Combine(Tarn.Tests.Shared.GltfCorpus.Folder, relative);
        var dir = Path.GetDirectoryName(full)!;
        var bytes = File.ReadAllBytes(full);
        var packed = relative.EndsWith(".gltf", StringComparison.Ordinal)
            ? GltfContainer.Pack(bytes, uri => File.Exists(Path.Combine(dir, uri)) ? File.ReadAllBytes(Path.Combine(dir, uri)) : null)
            : bytes;
        var asset = "models/" + Path.GetFileName(relative).ToLowerInvariant();
        var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle(Guid.NewGuid().ToString("N") + ".k", (asset, packed)))!;
        return bundle.LoadAsset<SceneObject>(AssetFactory.Stem(asset)) ?? throw new InvalidOperationException(relative + " did not load");
    }
}
