/*
 * Holds the bloom settings of a profile as two ParamSet objects, from which BloomComponent picks
 * one per frame. The settings are shared by reference, so a change to a field shows in the next
 * frame that is drawn.
 */
using TarnEngine;

/// <summary>Bloom with a day and a night parameter set; only the day set decides whether it is active.</summary>
public sealed class BloomModel : PostEffectModel
{
    public sealed class ParamSet
    {
        public float intensity = 0.5f;
        public float threshold = 1.1f;
        public float softKnee = 0.5f;
        public float radius = 4f;
        public bool useColorBloom;
        public float colorBloomIntensity = 1f;
        public Color colorBloomThreshold = Color.white;
        public float colorBloomBlurTheta = 2f;

        public ParamSet Clone() => (ParamSet)MemberwiseClone();
    }

    public sealed class Settings
    {
        public ParamSet ldr = new();
        public ParamSet ldrNight = new();
    }

    private Settings m_Settings = new();

    public Settings settings
    {
        get => m_Settings;
        set => m_Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override bool activeIfEnabled => m_Settings.ldr.intensity > 0f;

    /// <summary>
    /// Puts a new Settings object in place, so a reference taken before the reset no longer reaches
    /// the model.
    /// </summary>
    public override void Reset() => m_Settings = new Settings();
}
