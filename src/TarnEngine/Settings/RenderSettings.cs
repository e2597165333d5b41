namespace TarnEngine;

/// <summary>Scene-wide render values: fog and the halo strength.</summary>
public static class RenderSettings
{
    public static bool fog { get; set; }

    public static float haloStrength { get; set; } = 0.5f;
}
