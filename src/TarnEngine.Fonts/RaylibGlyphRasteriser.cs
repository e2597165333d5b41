/*
 * Turns code points of a font file held in memory into coverage bitmaps with their metrics.
 * Rasterise checks its arguments, has raylib render all glyphs in one call, and copies each
 * through Coverage into managed arrays before the native data is freed. No state is kept between
 * calls.
 */
using Raylib_cs;
using TarnEngine.Hosting;

namespace TarnEngine.Fonts;

/// <summary>
/// Glyphs through raylib's CPU font functions only (its bundled TrueType rasteriser), which need no
/// window and no GPU, so every host can use it. Safe to call from any thread.
/// </summary>
public sealed unsafe class RaylibGlyphRasteriser : IGlyphRasteriser
{
    /// <summary>
    /// Entry i of glyphs belongs to code point i, and entries beyond the code points are left
    /// alone. A false result means nothing was written.
    /// </summary>
    public bool Rasterise(byte[] fontFile, int pixelSize, ReadOnlySpan<int> codepoints, Span<RasterGlyph> glyphs)
    {
        ArgumentNullException.ThrowIfNull(fontFile);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        if (glyphs.Length < codepoints.Length)
            throw new ArgumentException("There must be one glyph entry per code point.", nameof(glyphs));
        // No code points counts as success even with an empty font; an empty font with code points
        // to draw is a failure.
        if (codepoints.Length == 0 || fontFile.Length == 0)
            return codepoints.Length == 0;

        fixed (byte* file = fontFile)
        fixed (int* cps = codepoints)
        {
            var infos = Raylib.LoadFontData(file, fontFile.Length, pixelSize, cps, codepoints.Length, FontType.Default);
            if (infos is null)
                return false;
            try
            {
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var info = infos[i];
                    var (width, height, coverage) = Coverage(info.Image);
                    glyphs[i] = new RasterGlyph(info.AdvanceX, info.OffsetX, info.OffsetY, width, height, coverage);
                }
            }
            finally
            {
                // The glyph images are freed along with the array, so the count must match the one
                // loaded, and no pointer into them may outlive this.
                Raylib.UnloadFontData(infos, codepoints.Length);
            }
        }
        return true;
    }

    /// <summary>The image's coverage: grey, or the alpha of grey-alpha and RGBA images.</summary>
    private static (int Width, int Height, byte[] Coverage) Coverage(Image image)
    {
        // Bytes per pixel, and the byte within a pixel that holds coverage: in RGBA, pixel 5 is
        // read at 5 * 4 + 3 = 23.
        var (bpp, channel) = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => (1, 0),
            PixelFormat.UncompressedGrayAlpha => (2, 1),
            PixelFormat.UncompressedR8G8B8A8 => (4, 3),
            _ => (0, 0),
        };
        // A glyph without usable pixels gets an empty bitmap, while the caller still keeps its
        // advance and offsets.
        if (image.Data is null || bpp == 0 || image.Width <= 0 || image.Height <= 0)
            return (0, 0, []);
        var src = (byte*)image.Data;
        var coverage = new byte[image.Width * image.Height];
        for (var i = 0; i < coverage.Length; i++)
            coverage[i] = src[i * bpp + channel];
        return (image.Width, image.Height, coverage);
    }
}
