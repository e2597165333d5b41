using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI;

/// <summary>Every glyph is as wide as its advance (neighbours touch): a cell of the pixel size, from 0.2 below the baseline to 0.8 above.</summary>
internal sealed class GridFont : IGlyphSource
{
    public event Action<IGlyphSource>? textureRebuilt
    {
        add { }
        remove { }
    }

    public Texture? texture => null;

    public void RequestCharacters(string characters, int size, FontStyle style)
    {
    }

    public bool TryGetGlyph(char c, int size, FontStyle style, out GlyphInfo glyph)
    {
        glyph = c == ' '
            ? new GlyphInfo(0, 0, 0, 0, size, Vector2.zero, Vector2.zero)
            : new GlyphInfo(0, size, -size * 0.2f, size * 0.8f, size, Vector2.zero, Vector2.one);
        return true;
    }

    public float GetLineHeight(int size) => size * 1.2f;

    public float GetAscent(int size) => size;
}
