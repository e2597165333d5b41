namespace TarnEngine;

/// <summary>One asset of a bundle index.</summary>
internal sealed class BundleIndexAsset
{
    public string Path { get; set; } = "";
    public AssetKind Kind { get; set; }
    public string Entry { get; set; } = "";
    public long Size { get; set; }
}
