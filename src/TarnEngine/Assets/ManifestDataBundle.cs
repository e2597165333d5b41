namespace TarnEngine;

/// <summary>One bundle of the manifest payload.</summary>
internal sealed class ManifestDataBundle
{
    public string Name { get; set; } = "";
    public string Hash { get; set; } = "";
    public List<string> Dependencies { get; set; } = [];
}
