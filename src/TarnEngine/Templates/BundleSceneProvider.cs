namespace TarnEngine;

/// <summary>
/// Serves the scenes of open scene bundles to the scene manager. A scene's name is its file name up
/// to the first dot ("town" for "scenes/town.scene.json"); its full path works too.
/// </summary>
internal sealed class BundleSceneProvider : ISceneProvider
{
    public static readonly BundleSceneProvider Instance = new();

    public bool HasScene(string sceneName) => Find(sceneName).Bundle is not null;

    /// <summary>
    /// Loads the assets the scene refers to in the frame after the request, and is done the frame after
    /// that, so the scene's objects are made in a frame of their own: a 3D world's models and materials
    /// and its objects in one frame held it for the sum of both.
    /// </summary>
    public AsyncOperation? PrepareScene(string sceneName)
    {
        var (bundle, path) = Find(sceneName);
        if (bundle is null)
            return null;
        var prepared = new AssetBundleRequest();
        var loaded = false;
        PendingAssetOperations.Add(() =>
        {
            if (loaded)
            {
                prepared.Complete([]);
                return true;
            }
            loaded = true;
            LoadReferencedAssets(bundle, path);
            return false;
        });
        return prepared;
    }

    // The loaded assets stay with their bundles, where the build finds them. What cannot be read or
    // loaded here is left to the build, which reports it.
    private static void LoadReferencedAssets(AssetBundle bundle, string path)
    {
        if (bundle.ReadScene(path, out var assetPath, report: false) is not { } bytes)
            return;
        IReadOnlyList<string> references;
        try
        {
            references = AssetReferences.Extract(assetPath, bytes);
        }
        catch (FormatException)
        {
            return;
        }
        foreach (var reference in references)
            bundle.Resolve(reference, null);
    }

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
