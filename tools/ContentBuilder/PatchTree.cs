using System.Globalization;
using System.Security.Cryptography;
using Tarn.Patching;

namespace Tarn.ContentBuilder;

/// <summary>
/// The patch server's tree for a second content revision:
/// "patch_version_linux" (+ ".sig") at the root, and under "REV/bundles/linux/" the revision's
/// "patch_info" (+ ".sig") naming every file of that revision, with the files that differ from the
/// package beside it.
/// </summary>
internal static class PatchTree
{
    public static (int Changed, string Root) Build(BuildOptions options, BuildReport package, ECDsa key, TextWriter log)
    {
        var root = Path.GetFullPath(options.PatchOutPath);
        var stage = root + ".stage";
        var revision = options.Revision + 1;
        var second = ContentBuild.Run(options with
        {
            Out = stage,
            Cache = stage + ".buildcache.json",
            Revision = revision,
        }, key, options.Revision2);

        var platform = PackageLayout.Platform.ToLowerInvariant();
        var folder = revision.ToString(CultureInfo.InvariantCulture) + "/" + PackageLayout.BundlesRelative;
        var wanted = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["patch_version_" + platform] = Path.Combine(second.BundleFolder, PackageLayout.PatchVersion),
            ["patch_version_" + platform + PatchSignature.SignatureSuffix] = Path.Combine(second.BundleFolder, PatchSignature.SignatureFileFor(PackageLayout.PatchVersion)),
            [folder + PackageLayout.PatchInfo] = Path.Combine(second.BundleFolder, PackageLayout.PatchInfo),
            [folder + PatchSignature.SignatureFileFor(PackageLayout.PatchInfo)] = Path.Combine(second.BundleFolder, PatchSignature.SignatureFileFor(PackageLayout.PatchInfo)),
        };
        var before = package.Files.ToDictionary(f => f.Path, f => f.Md5, StringComparer.Ordinal);
        var changed = 0;
        foreach (var file in second.Files)
        {
            if (before.TryGetValue(file.Path, out var md5) && md5 == file.Md5)
                continue;
            wanted[folder + file.Path] = Path.Combine(second.BundleFolder, file.Path);
            changed++;
        }

        // The tree holds exactly the wanted files; anything else in it is from an older build.
        foreach (var (rel, source) in wanted)
            FileWrites.WriteIfChanged(Path.Combine(root, rel), File.ReadAllBytes(source));
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                if (!wanted.ContainsKey(Path.GetRelativePath(root, file).Replace('\\', '/')))
                    File.Delete(file);
            }
        }
        log.WriteLine($"content: patch tree for revision {revision}: {changed} changed file(s) -> {root}");
        return (changed, root);
    }
}
