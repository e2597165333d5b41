using TarnEngine.UI;

namespace TarnEngine.Tests.UI;

/// <summary>Every glyph advances by the pixel size; its box is 0.8 of the size wide, from 0.2 below the baseline to 0.8 above.</summary>
internal sealed class FakeMonospaceFont : IGlyphSource
{
    public event Action<IGlyphSource>? textureRebuilt;

    public Texture? texture => null;

    public int requests;

    public void RequestCharacters(string characters, int size, FontStyle style) => requests++;

    public bool TryGetGlyph(char c, int size, FontStyle style, out GlyphInfo glyph)
    {
        glyph = c == ' '
            ? new GlyphInfo(0, 0, 0, 0, size, Vector2.zero, Vector2.zero)
            : new GlyphInfo(0, size * 0.8f, -size * 0.2f, size * 0.8f, size, new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f));
        return true;
    }

    public float GetLineHeight(int size) => size * 1.2f;

    public float GetAscent(int size) => size;

    public void RaiseRebuilt() => textureRebuilt?.Invoke(this);
}
