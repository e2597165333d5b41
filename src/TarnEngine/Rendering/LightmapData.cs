namespace TarnEngine.Rendering;

/// <summary>One slot of the scene's lightmaps: the baked light and, for the directional mode, its dominant direction.</summary>
public sealed class LightmapData
{
    public Texture? lightmapColor { get; set; }

    /// <summary>Direction towards the light as rgb × 0.5 + 0.5, how directional it is in alpha.</summary>
    public Texture? lightmapDir { get; set; }
}
