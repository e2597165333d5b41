namespace TarnEngine.UI;

/// <summary>
/// Glyph metrics for text layout, at pixel sizes. A dynamic font renders missing glyphs into its
/// atlas in <see cref="RequestCharacters"/>; when the atlas is rebuilt, earlier glyph texture
/// coordinates are void and <see cref="textureRebuilt"/> tells the texts to lay out again.
/// </summary>
public interface IGlyphSource
{
    event Action<IGlyphSource>? textureRebuilt;

    /// <summary>The atlas the glyphs' texture coordinates point into.</summary>
    Texture? texture { get; }

    void RequestCharacters(string characters, int size, FontStyle style);

    /// <summary>False when the font has no glyph for the character; the character then takes no space.</summary>
    bool TryGetGlyph(char c, int size, FontStyle style, out GlyphInfo glyph);

    /// <summary>Distance from one baseline to the next at line spacing 1.</summary>
    float GetLineHeight(int size);

    /// <summary>Distance from a line's top to its baseline.</summary>
    float GetAscent(int size);
}
