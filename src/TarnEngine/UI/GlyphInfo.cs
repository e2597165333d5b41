namespace TarnEngine.UI;

/// <summary>
/// One glyph at one pixel size: its box relative to the pen on the baseline (y up), the pen's
/// advance, and where it lies in the font's atlas texture.
/// </summary>
public readonly record struct GlyphInfo(float minX, float maxX, float minY, float maxY, float advance, Vector2 uvMin, Vector2 uvMax);
