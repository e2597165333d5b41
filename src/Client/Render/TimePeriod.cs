using TarnEngine;

namespace VeskFramework;

/// <summary>How one period of the day looks: its skybox, the tint of the world and the fog, and the fog's strength or fixed fog.</summary>
public sealed class TimePeriod
{
    /// <summary>The period's skybox; none keeps the current one.</summary>
    public Material? Skybox;

    public Color SkyboxTintColor = new(0.5f, 0.5f, 0.5f, 0.5f);

    public float SkyboxExposure = 1f;

    /// <summary>Degrees.</summary>
    public float SkyboxRotation;

    public Color TintColor = Color.white;

    /// <summary>The period's fog distances are divided by it (larger is denser); at least 1.</summary>
    public float FogFactor = 1f;

    /// <summary>The period imposes the fog below instead of the scene's.</summary>
    public bool ForceFogParam;

    public FogMode FogMode = FogMode.Linear;

    public Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);

    public float FogStartDist = 10f;

    public float FogEndDist = 1000f;

    public float FogDensity = 0.1f;

    /// <summary>Clamps edited values: fog factor at least 1, end beyond start, density at least 0.001.</summary>
    public void OnValidate()
    {
        if (FogFactor < 1f)
            FogFactor = 1f;
        if (FogEndDist <= FogStartDist)
            FogEndDist = FogStartDist + 1f;
        if (FogDensity < 0.001f)
            FogDensity = 0.001f;
    }
}
