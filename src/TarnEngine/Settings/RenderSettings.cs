namespace TarnEngine;

/// <summary>
/// Scene-wide render values. Every camera render hands the ambient colours and the fog to its
/// shaders as "u_ambientSky", "u_ambientEquator", "u_ambientGround", "u_fogColor" and "u_fogParams"
/// (mode 0 off / 1 linear / 2 exp / 3 exp2, density, start, end).
/// </summary>
public static class RenderSettings
{
    public static bool fog { get; set; }

    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;

    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public static float fogDensity { get; set; } = 0.01f;

    public static float fogStartDistance { get; set; }

    public static float fogEndDistance { get; set; } = 300f;

    public static Rendering.AmbientMode ambientMode { get; set; } = Rendering.AmbientMode.Skybox;

    public static Color ambientSkyColor { get; set; } = new(0.212f, 0.227f, 0.259f, 1f);

    public static Color ambientEquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f, 1f);

    public static Color ambientGroundColor { get; set; } = new(0.047f, 0.043f, 0.035f, 1f);

    /// <summary>The flat ambient colour: the sky colour under another name.</summary>
    public static Color ambientLight
    {
        get => ambientSkyColor;
        set => ambientSkyColor = value;
    }

    public static float ambientIntensity { get; set; } = 1f;

    public static float haloStrength { get; set; } = 0.5f;

    /// <summary>The sky cameras with the skybox clear draw behind everything ("_Tint", "_Exposure", "_Rotation" in degrees about up).</summary>
    public static Material? skybox { get; set; }
}
