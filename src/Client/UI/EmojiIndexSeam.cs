namespace Quarnel.UI;

/// <summary>Where one client world reads the emoji index text; tests and tools put their own in.</summary>
internal sealed class EmojiIndexSeam
{
    public Func<string?> Source = EmojiText.LoadIndexText;
}
