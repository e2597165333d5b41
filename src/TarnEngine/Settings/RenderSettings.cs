namespace TarnEngine;

/// <summary>
/// Scene-wide render values. Every camera render hands the ambient colours and the fog to its
/// shaders as "u_ambientSky", "u_ambientEquator", "u_ambientGround", "u_fogColor" and "u_fogParams"
/// (mode 0 off / 1 linear / 2 exp / 3 exp2, density, start, end).
/// </summary>
public static class RenderSettings
{
    private static RenderSettingsState S => EngineWorld.Current.State<RenderSettingsState>();

    public static bool fog
    {
        get => S.fog;
        set => S.fog = value;
    }

    public static FogMode fogMode
    {
        get => S.fogMode;
        set => S.fogMode = value;
    }

    public static Color fogColor
    {
        get => S.fogColor;
        set => S.fogColor = value;
    }

    public static float fogDensity
    {
        get => S.fogDensity;
        set => S.fogDensity = value;
    }

    public static float fogStartDistance
    {
        get => S.fogStartDistance;
        set => S.fogStartDistance = value;
    }

    public static float fogEndDistance
    {
        get => S.fogEndDistance;
        set => S.fogEndDistance = value;
    }

    public static Rendering.AmbientMode ambientMode
    {
        get => S.ambientMode;
        set => S.ambientMode = value;
    }

    public static Color ambientSkyColor
    {
        get => S.ambientSkyColor;
        set => S.ambientSkyColor = value;
    }

    public static Color ambientEquatorColor
    {
        get => S.ambientEquatorColor;
        set => S.ambientEquatorColor = value;
    }

    public static Color ambientGroundColor
    {
        get => S.ambientGroundColor;
        set => S.ambientGroundColor = value;
    }

    /// <summary>The flat ambient colour: the sky colour under another name.</summary>
    public static Color ambientLight
    {
        get => S.ambientSkyColor;
        set => S.ambientSkyColor = value;
    }

    public static float ambientIntensity
    {
        get => S.ambientIntensity;
        set => S.ambientIntensity = value;
    }

    public static float haloStrength
    {
        get => S.haloStrength;
        set => S.haloStrength = value;
    }

    /// <summary>The sky cameras with the skybox clear draw behind everything ("_Tint", "_Exposure", "_Rotation" in degrees about up).</summary>
    public static Material? skybox
    {
        get => S.skybox;
        set => S.skybox = value;
    }
}
