/*
 * Holds the grading strip and its contribution, and counts as active only with a strip of fitting
 * shape and a positive contribution.
 */
using TarnEngine;

/// <summary>Colour grading through a lookup strip of square slices (width = height²).</summary>
public sealed class UserLutModel : PostEffectModel
{
    public sealed class Settings
    {
        public Texture2D? lut;
        public float contribution = 1f;
    }

    private Settings m_Settings = new();

    public Settings settings
    {
        get => m_Settings;
        set => m_Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// A 1024 × 32 strip passes because the root of 1024 is 32; 256 × 32 fails, since the root of
    /// 256 is 16.
    /// </summary>
    public override bool activeIfEnabled =>
        m_Settings.lut is { } lut && lut && m_Settings.contribution > 0f && lut.height == (int)MathF.Sqrt(lut.width);

    public override bool canExcludeActors => true;

    public override void Reset() => m_Settings = new Settings();
}
