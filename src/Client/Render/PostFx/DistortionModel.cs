/// <summary>Screen distortion drawn by the effects on the distortion layer.</summary>
public sealed class DistortionModel : PostEffectModel
{
    public sealed class Settings
    {
        public float intensity = 1f;
    }

    private Settings m_Settings = new();

    public Settings settings
    {
        get => m_Settings;
        set => m_Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The behaviour also asks this on its own while distortion is counted as in use, so an
    /// intensity of 0 gives it no reason to keep the stack running.
    /// </summary>
    public override bool activeIfEnabled => m_Settings.intensity > 0f;

    public override void Reset() => m_Settings = new Settings();
}
