using TarnEngine;

namespace Quarnel.UI;

/// <summary>Puts the glyphs of a text into a dynamic font when its object starts, so its first display does not stall.</summary>
public class DynamicFontCache : ScriptBehaviour
{
    [SerializeField]
    public string? TextsForCache { get; set; }

    [SerializeField]
    public Font? BaseFont { get; set; }

    [SerializeField]
    public int FontSize { get; set; }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(TextsForCache) && BaseFont is not null && BaseFont)
            BaseFont.RequestCharactersInTexture(TextsForCache, FontSize);
    }
}
