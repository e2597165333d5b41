namespace TarnEngine;

/// <summary>
/// One glyph of a dynamic font at one size, in pixels: the box relative to the pen on the baseline
/// (y up), the pen's advance, and where the glyph lies in the font's atlas texture.
/// </summary>
public struct CharacterInfo
{
    /// <summary>The character (a UTF-16 code unit).</summary>
    public int index;
    public int size;
    public FontStyle style;
    public int advance;
    /// <summary>From the pen to the glyph box's left edge; the same as <see cref="minX"/>.</summary>
    public int bearing;
    public int minX, maxX, minY, maxY;
    /// <summary>The glyph's pixels in the atlas, bottom-left origin like the texture's rows.</summary>
    public Rect atlasRect;
    public Vector2 uvBottomLeft, uvBottomRight, uvTopLeft, uvTopRight;

    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
}
