using TarnEngine;

namespace Tarn.Launcher;

/// <summary>
/// Loads one template of a built package with every bundle it depends on. Asset paths and bundle
/// names are folded to lower case, as the content builder writes them; the bundle holding an asset is
/// the one the package's pack list names, else the asset's own.
/// </summary>
internal static class TemplatePackage
{
    private const string PackList = "bundle_pack_info.txt";
    private const string ManifestAsset = "AssetBundleManifest";

    /// <summary>The template, or null with the reason.</summary>
    public static SceneObject? Load(string packageFolder, string platform, string asset, out string? error)
    {
        var folder = Path.Combine(packageFolder, "bundles", platform);
        var path = AssetKinds.NormalizePath(asset);
        var bundleName = BundleOf(folder, path);
        var bundlePath = Path.Combine(folder, bundleName);
        if (!File.Exists(bundlePath))
        {
            error = $"no template '{asset}' in {packageFolder} (no bundle {bundlePath}; build the content first)";
            return null;
        }

        var manifestPath = Path.Combine(folder, platform);
        var manifest = File.Exists(manifestPath) ? AssetBundle.LoadFromFile(manifestPath)?.LoadAsset<AssetBundleManifest>(ManifestAsset) : null;
        if (manifest is null)
        {
            error = $"the package {packageFolder} has no readable manifest ({manifestPath})";
            return null;
        }

        foreach (var dependency in manifest.GetAllDependencies(bundleName))
        {
            var dependencyPath = Path.Combine(folder, dependency);
            if (AssetBundle.LoadFromFile(dependencyPath) is null)
            {
                error = $"the bundle {dependencyPath}, which {bundleName} depends on, does not load";
                return null;
            }
        }

        var bundle = AssetBundle.LoadFromFile(bundlePath);
        var template = bundle?.LoadAsset<SceneObject>(path);
        error = template is null ? $"the bundle {bundlePath} holds no template '{path}'" : null;
        return template;
    }

    private static string BundleOf(string folder, string path)
    {
        var list = Path.Combine(folder, PackList);
        if (File.Exists(list))
        {
            string? current = null;
            foreach (var line in File.ReadLines(list))
            {
                if (line.Length == 0)
                    break;
                if (line.StartsWith("::", StringComparison.Ordinal))
                    current = line[2..].ToLowerInvariant();
                else if (current is not null && line == path)
                    return current;
            }
        }

        return path + ".k";
    }
}
