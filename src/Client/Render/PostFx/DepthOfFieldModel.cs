/// <summary>Depth of field: focus, aperture, lens and bokeh kernel; its settings are a value copy.</summary>
public sealed class DepthOfFieldModel : PostEffectModel
{
    /// <summary>
    /// The numbers matter: DepthOfFieldComponent adds 2 to get the bokeh pass.
    /// </summary>
    public enum KernelSize
    {
        Small = 0,
        Medium = 1,
        Large = 2,
    }

    /// <summary>
    /// The settings property returns a copy, so to change one field, take the struct, edit it and
    /// assign it back.
    /// </summary>
    public struct Settings
    {
        public float focusDistance;
        public float aperture;
        /// <summary>
        /// In millimetres; the lens formula divides it by 1000.
        /// </summary>
        public float focalLength;
        public KernelSize kernelSize;

        public static Settings defaultSettings => new() { focusDistance = 10f, aperture = 5.6f, focalLength = 50f, kernelSize = KernelSize.Small };
    }

    private Settings m_Settings = Settings.defaultSettings;

    public Settings settings
    {
        get => m_Settings;
        set => m_Settings = value;
    }

    public override void Reset() => m_Settings = Settings.defaultSettings;
}
