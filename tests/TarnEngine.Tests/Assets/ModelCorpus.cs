namespace TarnEngine.Tests.Assets;

/// <summary>The glTF 2.0 files of Debian's assimp test models (scripts/setup.sh installs them), loaded as a bundle holds them.</summary>
internal static class ModelCorpus
{
    public static readonly string Folder = FindFolder();

    private static string FindFolder()
    {
        foreach (var candidate in new[] { "/usr/share/assimp/models/glTF2", "/usr/share/assimp-testmodels/glTF2" })
        {
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("The glTF 2 test models are missing: scripts/setup.sh installs the assimp-testmodels package.");
    }

    /// <summary>A corpus file packed with its side files into one binary, loaded from a bundle.</summary>
    public static SceneObject Load(string relative)
    {
        var full = Path.Combine(Folder, relative);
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
