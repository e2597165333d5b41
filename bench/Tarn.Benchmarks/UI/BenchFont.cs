using TarnEngine;
using TarnEngine.UI;

namespace Tarn.Benchmarks.UI;

/// <summary>A fixed-advance font over one white atlas, so text layout and drawing cost what they cost without font rendering.</summary>
public sealed class BenchFont : IGlyphSource
{
    private readonly Texture2D atlas = new(8, 8);

    public BenchFont() => atlas.GetRawTextureData().Fill(255);

    public event Action<IGlyphSource>? textureRebuilt
    {
        add { }
        remove { }
    }

    public Texture? texture => atlas;

    public void RequestCharacters(string characters, int size, FontStyle style)
    {
    }

    public bool TryGetGlyph(char c, int size, FontStyle style, out GlyphInfo glyph)
    {
        glyph = c == ' '
            ? new GlyphInfo(0, 0, 0, 0, size * 0.6f, Vector2.zero, Vector2.zero)
            : new GlyphInfo(0, size * 0.5f, 0, size * 0.7f, size * 0.6f, Vector2.zero, Vector2.one);
        return true;
    }

    public float GetLineHeight(int size) => size * 1.2f;

    public float GetAscent(int size) => size;
}
