namespace TarnEngine;

/// <summary>
/// Serves the scenes of open scene bundles to the scene manager. A scene's name is its file name up
/// to the first dot ("town" for "scenes/town.scene.json"); its full path works too.
/// </summary>
internal sealed class BundleSceneProvider : ISceneProvider
{
    public static readonly BundleSceneProvider Instance = new();

    public bool HasScene(string sceneName) => Find(sceneName).Bundle is not null;

    public AsyncOperation? PrepareScene(string sceneName) => null;

    public void BuildScene(string sceneName, Scene target)
    {
        var (bundle, path) = Find(sceneName);
        if (bundle is null)
            throw new InvalidOperationException($"Scene '{sceneName}' is not in any open scene bundle.");
        var bytes = bundle.ReadScene(path, out var assetPath)
            ?? throw new TemplateException($"{path}: the scene cannot be read from bundle '{bundle.name}'");
        TemplateFile.LoadScene(assetPath, bytes, bundle.Resolve);
    }

    private static (AssetBundle? Bundle, string Path) Find(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
            return (null, "");
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (!b.isStreamedSceneAssetBundle)
                continue;
            foreach (var p in b.GetAllScenePaths())
            {
                if (string.Equals(p, sceneName, StringComparison.OrdinalIgnoreCase)
                    || string.Equals(AssetFactory.Stem(p), sceneName, StringComparison.OrdinalIgnoreCase))
                    return (b, p);
            }
        }
        return (null, "");
    }
}
