namespace Tessaline;

/// <summary>A localised text: the source text and its translation; its text form is the translation.</summary>
public class I18N
{
    public I18N(string? translated, string? origin)
    {
        Translated = translated;
        Origin = origin;
    }

    public I18N(string? origin)
    {
        Origin = origin;
    }

    /// <summary>Null when no translation exists.</summary>
    public string? Translated { get; }

    public string? Origin { get; }

    /// <summary>The translation of <paramref name="str"/> in the current language; null when there is none.</summary>
    public static string? Str(string? str) => I18NModule.Str(str)?.Translated;

    public override string? ToString() => Translated;

    public static implicit operator string?(I18N? text) => text?.Translated;
}
