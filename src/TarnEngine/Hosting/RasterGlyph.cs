namespace TarnEngine.Hosting;

/// <summary>
/// One rendered glyph. <see cref="OffsetY"/> is how far the bitmap's top lies below the font's
/// ascender line, truncated to whole pixels at the size; <see cref="Coverage"/> holds
/// <see cref="Width"/> * <see cref="Height"/> bytes, top row first (empty for a glyph without pixels).
/// </summary>
public readonly record struct RasterGlyph(int Advance, int OffsetX, int OffsetY, int Width, int Height, byte[] Coverage);
