namespace TarnEngine.Hosting;

/// <summary>
/// Turns a font file's outlines into coverage bitmaps. Hosts are given one when they are made, so
/// headless and window runs lay text out from the same glyphs. Implementations keep no state
/// between calls.
/// </summary>
public interface IGlyphRasteriser
{
    /// <summary>
    /// Renders <paramref name="codepoints"/> of a single TrueType/OpenType font (not a collection)
    /// at <paramref name="pixelSize"/>, the ascender-to-descender height in pixels, into
    /// <paramref name="glyphs"/> (one entry per code point). False when the font cannot be read;
    /// <paramref name="glyphs"/> is then left as it was.
    /// </summary>
    bool Rasterise(byte[] fontFile, int pixelSize, ReadOnlySpan<int> codepoints, Span<RasterGlyph> glyphs);
}
