namespace TarnEngine;

/// <summary>The index entry of a bundle file.</summary>
internal sealed class BundleIndex
{
    public int Format { get; set; }
    public string Name { get; set; } = "";
    public bool Scenes { get; set; }
    public List<BundleIndexAsset> Assets { get; set; } = [];
}
