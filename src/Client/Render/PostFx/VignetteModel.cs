/*
 * Keeps the vignette settings as a struct, starting from and resetting to defaultSettings, which
 * builds a new value on each read.
 */
using TarnEngine;

/// <summary>Darkened screen edges; its settings are a value copy.</summary>
public sealed class VignetteModel : PostEffectModel
{
    public struct Settings
    {
        public Color color;
        public Vector2 center;
        public float intensity;
        public float smoothness;

        public static Settings defaultSettings => new() { color = Color.black, center = new Vector2(0.5f, 0.5f), intensity = 0.45f, smoothness = 0.2f };
    }

    private Settings m_Settings = Settings.defaultSettings;

    /// <summary>
    /// Changing a field of the returned struct leaves the model as it was; assign the whole struct
    /// back.
    /// </summary>
    public Settings settings
    {
        get => m_Settings;
        set => m_Settings = value;
    }

    public override void Reset() => m_Settings = Settings.defaultSettings;
}
