namespace Tarn.ContentBuilder;

/// <summary>What one package build did.</summary>
internal sealed record BuildReport(string PackageRoot, string BundleFolder, int Written, int UpToDate, int Removed, IReadOnlyList<PackageFile> Files);
