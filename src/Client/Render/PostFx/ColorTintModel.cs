using TarnEngine;

/// <summary>A colour the image is multiplied by; white is no tint.</summary>
public sealed class ColorTintModel : PostEffectModel
{
    public sealed class Settings
    {
        public Color tintColor = Color.white;
    }

    private Settings m_Settings = new();

    public Settings settings
    {
        get => m_Settings;
        set => m_Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override bool canExcludeActors => true;

    public override void Reset() => m_Settings = new Settings();
}
