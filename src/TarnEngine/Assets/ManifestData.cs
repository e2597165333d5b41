namespace TarnEngine;

/// <summary>The JSON payload of the manifest asset.</summary>
internal sealed class ManifestData
{
    public int Format { get; set; }
    public List<ManifestDataBundle> Bundles { get; set; } = [];
}
