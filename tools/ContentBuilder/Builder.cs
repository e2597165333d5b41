/*
 * Runs one build from start to end: it obtains the signing key, builds the package, logs the
 * warnings and counts, and adds the patch tree when a second revision is named. A BuildException
 * passes through to the caller.
 */
namespace Tarn.ContentBuilder;

/// <summary>One run of the builder: the package, then the patch tree when a second revision is given.</summary>
internal static class Builder
{
    public static BuildReport Run(BuildOptions options, TextWriter log)
    {
        // The package and the patch tree sign with this same key, so it stays open until both are
        // finished.
        using var key = SigningKeyStore.LoadOrCreate(options.SigningKey, log);
        var package = ContentBuild.Run(options, key);
        foreach (var (file, warnings) in package.Warnings)
            log.WriteLine($"content: warning: {file}: {string.Join("; ", warnings)}");
        var kinds = package.Built.GroupBy(p => TarnEngine.AssetKinds.FromPath(p)).OrderBy(g => g.Key.ToString(), StringComparer.Ordinal)
            .Select(g => $"{g.Count()} {g.Key.ToString().ToLowerInvariant()}");
        log.WriteLine($"content: checked and built {package.Built.Count} assets ({string.Join(", ", kinds)})");
        log.WriteLine($"content: {package.Written} written, {package.UpToDate} up to date, {package.Removed} removed -> {package.PackageRoot}");
        if (!string.IsNullOrEmpty(options.Revision2))
            PatchTree.Build(options, package, key, log);
        return package;
    }
}
