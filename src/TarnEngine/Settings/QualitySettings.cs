namespace TarnEngine;

/// <summary>
/// The engine's quality switches. Five quality levels are configured; the game only selects one.
/// Renderers read the values when they draw.
/// </summary>
public static class QualitySettings
{
    private static int level = names.Length - 1;

    public static string[] names => ["Low", "Fast", "Mid", "High", "Artist"];

    public static ShadowQuality shadows { get; set; } = ShadowQuality.All;

    /// <summary>The most bones that may move one vertex of a skinned mesh.</summary>
    public static SkinWeights skinWeights { get; set; } = SkinWeights.FourBones;

    public static int GetQualityLevel() => level;

    /// <summary>Selects a configured level; an index outside the table is clamped.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) =>
        level = System.Math.Clamp(index, 0, names.Length - 1);
}
