namespace TarnEngine;

/// <summary>One engine's quality level and the switches it put in force.</summary>
internal sealed class QualityState
{
    internal int level = QualitySettings.names.Length - 1;
    internal ShadowQuality shadows = ShadowQuality.All;
    internal float shadowDistance = 150f;
    internal int pixelLightCount = 4;
    internal SkinWeights skinWeights = SkinWeights.FourBones;
}
