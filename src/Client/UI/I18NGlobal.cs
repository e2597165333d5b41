/// <summary>The localised-text record under its short name, as setting rows declare their localised columns.</summary>
public class I18N : Tessaline.I18N
{
    public I18N(string? translated, string? origin)
        : base(translated, origin)
    {
    }

    public I18N(string? origin)
        : base(origin)
    {
    }
}
