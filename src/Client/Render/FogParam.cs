using TarnEngine;

namespace VeskFramework;

/// <summary>One set of global fog settings.</summary>
public sealed class FogParam
{
    public FogMode fogMode = FogMode.Linear;

    /// <summary>Density of the exponential modes.</summary>
    public float fogDensity = 0.1f;

    public float fogStart;

    public float fogEnd = 300f;

    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
}
