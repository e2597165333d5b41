namespace TarnEngine;

/// <summary>
/// The engine's quality switches. Five quality levels are configured; the game only selects one, which puts
/// that level's point-light count, shadows and shadow distance in force. Renderers read the values when they draw.
/// </summary>
public static class QualitySettings
{
    private static QualityState S => EngineWorld.Current.State<QualityState>();

    public static string[] names => ["Low", "Fast", "Mid", "High", "Artist"];

    // Per level: point lights a render may use, shadow kind, shadow distance.
    private static readonly (int pixelLights, ShadowQuality shadows, float shadowDistance)[] Levels =
    [
        (0, ShadowQuality.Disable, 0f),
        (1, ShadowQuality.HardOnly, 40f),
        (2, ShadowQuality.HardOnly, 70f),
        (4, ShadowQuality.All, 150f),
        (4, ShadowQuality.All, 150f),
    ];

    /// <summary>Hard shadows take one sample of the shadow map; soft ones filter four; none skip the map.</summary>
    public static ShadowQuality shadows
    {
        get => S.shadows;
        set => S.shadows = value;
    }

    /// <summary>Receivers farther from the camera than this are left out of the shadow map and get no shadow.</summary>
    public static float shadowDistance
    {
        get => S.shadowDistance;
        set => S.shadowDistance = value;
    }

    /// <summary>How many point lights light one camera render (the nearest to the eye win); clamped to the shaders' slots.</summary>
    public static int pixelLightCount
    {
        get => S.pixelLightCount;
        set => S.pixelLightCount = value;
    }

    /// <summary>The most bones that may move one vertex of a skinned mesh: the largest weights are kept.</summary>
    public static SkinWeights skinWeights
    {
        get => S.skinWeights;
        set => S.skinWeights = value;
    }

    public static int GetQualityLevel() => S.level;

    /// <summary>Selects a configured level; an index outside the table is clamped.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        var s = S;
        s.level = System.Math.Clamp(index, 0, names.Length - 1);
        (s.pixelLightCount, s.shadows, s.shadowDistance) = Levels[s.level];
    }
}
