/// <summary>A blur outside a sharp band (tilt-shift) or circle (iris).</summary>
public sealed class TiltShiftBlurModel : PostEffectModel
{
    public enum BlurMode
    {
        TiltShiftMode = 0,
        IrisMode = 1,
    }

    public sealed class Settings
    {
        public BlurMode blurMode = BlurMode.TiltShiftMode;
        public float center = 0.5f;
        public float centerRadius;
        public float blurArea = 1f;
        public float maxBlurSize = 5f;
    }

    private Settings m_Settings = new();

    public Settings settings
    {
        get => m_Settings;
        set => m_Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The radius takes no part, so its default of 0 still leaves the effect active; a blend that
    /// brings the area or the size to 0 makes this false.
    /// </summary>
    public override bool activeIfEnabled => m_Settings.blurArea > 0f && m_Settings.maxBlurSize > 0f;

    public override bool canExcludeActors => true;

    /// <summary>
    /// Puts a new object in place, so code holding the previous settings no longer changes this
    /// model.
    /// </summary>
    public override void Reset() => m_Settings = new Settings();
}
