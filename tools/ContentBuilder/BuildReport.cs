namespace Tarn.ContentBuilder;

/// <summary>What one package build did.</summary>
internal sealed record BuildReport(string PackageRoot, string BundleFolder, int Written, int UpToDate, int Removed, IReadOnlyList<PackageFile> Files)
{
    /// <summary>Every asset path the bundles hold.</summary>
    public IReadOnlyList<string> Built { get; init; } = [];

    /// <summary>What each content file holds that the client does not read or that looks wrong, by file.</summary>
    public IReadOnlyDictionary<string, List<string>> Warnings { get; init; } = new Dictionary<string, List<string>>();
}
