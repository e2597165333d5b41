namespace VeskFramework;

/// <summary>A per-layer culling distance that designers fill in; a distance of 0 or an empty name is unused.</summary>
public sealed class LayerCull
{
    public string layerName { get; set; } = "";

    public float distance { get; set; }
}
