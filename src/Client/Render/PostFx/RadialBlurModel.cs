/// <summary>A blur that streaks outward from a centre on the screen.</summary>
public sealed class RadialBlurModel : PostEffectModel
{
    public sealed class Settings
    {
        public float blurCenterU = 0.5f;
        public float blurCenterV = 0.5f;
        public float sampleDist = 0.5f;
        public float blurStrength = 4f;
    }

    private Settings m_Settings = new();

    public Settings settings
    {
        get => m_Settings;
        set => m_Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Both values must be strictly positive; the defaults 0.5 and 4 pass, while a strength of 0
    /// fails.
    /// </summary>
    public override bool activeIfEnabled => m_Settings.sampleDist > 0f && m_Settings.blurStrength > 0f;

    public override bool canExcludeActors => true;

    /// <summary>
    /// Replaces the object rather than its fields, so a settings reference taken earlier stops
    /// affecting this model.
    /// </summary>
    public override void Reset() => m_Settings = new Settings();
}
