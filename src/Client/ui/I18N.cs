namespace Tessaline;

/// <summary>A localised text: the original text and its translation; its text form is the translation.</summary>
public sealed class I18N
{
    public string? Translated { get; set; }
    public string? Origin { get; set; }

    public override string? ToString() => Translated;

    public static implicit operator string?(I18N? text) => text?.Translated;
}
