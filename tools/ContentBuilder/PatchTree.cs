using System.Globalization;
using System.Security.Cryptography;
using Tarn.Patching;

namespace Tarn.ContentBuilder;

/// <summary>
/// The patch server's tree for a second content revision:
/// "patch_version_linux" and "head_code_linux" (each + ".sig") at the root; under "REV/bundles/linux/"
/// the revision's "patch_info" (+ ".sig") naming every file of that revision, with the files that
/// differ from the package beside it; under "b_1/bundles/linux/" the list of the base content (the
/// package's own), whose files the package already holds.
/// </summary>
internal static class PatchTree
{
    public static void Build(BuildOptions options, BuildReport package, ECDsa key, TextWriter log)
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
        var wanted = new SortedDictionary<string, string>(StringComparer.Ordinal);
        void Signed(string rel, string source)
        {
            wanted[rel] = source;
            wanted[PatchSignature.SignatureFileFor(rel)] = PatchSignature.SignatureFileFor(source);
        }
        Signed("patch_version_" + platform, Path.Combine(second.BundleFolder, PackageLayout.PatchVersion));
        Signed(folder + PackageLayout.PatchInfo, Path.Combine(second.BundleFolder, PackageLayout.PatchInfo));
        Signed("b_1/" + PackageLayout.BundlesRelative + PackageLayout.PatchInfo, Path.Combine(package.BundleFolder, PackageLayout.PatchInfo));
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
        WriteHeadCode(root, platform, key, revision);
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (!wanted.ContainsKey(rel) && !rel.StartsWith("head_code_", StringComparison.Ordinal))
                    File.Delete(file);
            }
        }
        log.WriteLine($"content: patch tree for revision {revision}: {changed} changed file(s) -> {root}");
    }

    // The head code is encrypted afresh only when its content changed, so an unchanged build leaves it.
    private static void WriteHeadCode(string root, string platform, ECDsa key, int revision)
    {
        var json = "{\"PatchEnable\":\"1\",\"luaCode\":\"demo head code r" + revision.ToString(CultureInfo.InvariantCulture) + "\"}";
        var file = Path.Combine(root, "head_code_" + platform);
        var signature = PatchSignature.SignatureFileFor(file);
        var stamp = file + ".stamp";
        // The signature form is part of the stamp, so a change of it signs the head code again.
        var stampText = Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(json + "\n" + HeadCodeFile.KeyText + "\nsig2")));
        if (File.Exists(file) && File.Exists(signature) && File.Exists(stamp) && File.ReadAllText(stamp) == stampText)
            return;
        var bytes = HeadCodeFile.Encrypt(json, HeadCodeFile.KeyText);
        Directory.CreateDirectory(root);
        File.WriteAllBytes(file, bytes);
        File.WriteAllBytes(signature, PatchSignature.Sign(key, PatchSignature.HeadCode, PatchSignature.NoRevision, bytes));
        File.WriteAllText(stamp, stampText);
    }
}
