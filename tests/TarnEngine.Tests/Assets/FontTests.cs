/*
 * Tests fonts from file bytes to laid-out text: taking a single font out of a collection,
 * rasterising glyphs, packing them into the atlas texture and reporting their metrics. Characters
 * must be requested at a size before GetCharacterInfo knows them, so each test requests first and
 * then queries. Most tests use the installed CJK font with the engine's rasteriser and therefore
 * check ranges, while StubRasteriser gives exact numbers. A TestEngine runs around each test,
 * since a font made without a rasteriser takes the one of the running host.
 */
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Tests.Kernel;
using TarnEngine.UI;

namespace TarnEngine.Tests.Assets;

public sealed class FontTests : IDisposable
{
    /// <summary>
    /// Read once for the whole class and shared by the tests, so no test may change these bytes.
    /// The first test relies on it being a collection.
    /// </summary>
    private static readonly byte[] Collection = File.ReadAllBytes(Font.SystemCjkFontPath);
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    private static Font Cjk() => Font.FromBytes("wqy", Collection);

    /// <summary>The atlas alpha under a glyph's rectangle, top row first.</summary>
    private static byte[] AtlasCoverage(Font font, in CharacterInfo info)
    {
        var r = info.atlasRect;
        var result = new byte[(int)(r.width * r.height)];
        // The atlas counts rows upwards from the bottom, so the top row of the glyph is the last
        // of its rectangle: with y = 10 and height 4, row 0 of the result is read from atlas row
        // 13.
        for (var y = 0; y < (int)r.height; y++)
        {
            for (var x = 0; x < (int)r.width; x++)
                result[y * (int)r.width + x] = font.texture.GetPixel32((int)r.x + x, (int)(r.y + r.height) - 1 - y).a;
        }
        return result;
    }

    [Fact]
    public void The_first_font_of_a_collection_becomes_a_standalone_font_the_rasteriser_renders()
    {
        Assert.True(FontFile.IsCollection(Collection));
        // In a collection the table records point into the shared file. The result has to stand
        // alone, with its glyf table inside it, because the rasteriser is given nothing else.
        var ttf = FontFile.ExtractFirstFont(Collection);

        Assert.False(FontFile.IsCollection(ttf));
        Assert.True(FontFile.Table(ttf, "glyf").Length > 0);
        var codes = new[] { (int)'中', 'A' };
        // The caller provides the room, one slot for each code point in the same order.
        var glyphs = new RasterGlyph[codes.Length];
        Assert.True(new RaylibGlyphRasteriser().Rasterise(ttf, 24, codes, glyphs));
        for (var i = 0; i < codes.Length; i++)
        {
            Assert.True(glyphs[i].Width > 4 && glyphs[i].Height > 4, $"glyph {codes[i]} has no bitmap");
            Assert.Equal(glyphs[i].Width * glyphs[i].Height, glyphs[i].Coverage.Length);
            Assert.True(glyphs[i].Advance > 0);
        }
        // Bytes that are not a font give false, whereas the broken collections below throw.
        Assert.False(new RaylibGlyphRasteriser().Rasterise(new byte[64], 24, codes, glyphs), "not a font");

        // A collection whose table records point past its end is refused, not read out of bounds.
        Assert.Throws<FormatException>(() => FontFile.ExtractFirstFont(Collection[..4096]));
        // A collection header that declares no fonts, so there is no first one to take.
        Assert.Throws<FormatException>(() => Font.FromBytes("x", [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
    }

    /// <summary>
    /// Stands in for the real rasteriser: it records each call and returns fixed glyphs, or fails
    /// altogether when readable is false.
    /// </summary>
    private sealed class StubRasteriser(bool readable) : IGlyphRasteriser
    {
        public List<(int Size, int[] Codepoints)> Calls { get; } = [];

        public bool Rasterise(byte[] fontFile, int pixelSize, ReadOnlySpan<int> codepoints, Span<RasterGlyph> glyphs)
        {
            // The span is valid only during the call, so its content is copied for the later
            // assertions.
            Calls.Add((pixelSize, codepoints.ToArray()));
            if (!readable)
                return false;
            // 'A' has advance 9, bearing 1, a top 3 pixels below the ascent line and a 2x2 bitmap.
            // Anything else gets a 3x3 bitmap of zeros, which the font must treat as blank.
            for (var i = 0; i < codepoints.Length; i++)
                glyphs[i] = codepoints[i] == 'A' ? new RasterGlyph(9, 1, 3, 2, 2, [0, 255, 128, 0]) : new RasterGlyph(5, 0, 0, 3, 3, new byte[9]);
            return true;
        }
    }

    [Fact]
    public void A_font_takes_its_glyphs_from_the_rasteriser_it_was_made_with()
    {
        var stub = new StubRasteriser(readable: true);
        var font = Font.FromBytes("stub", Collection, stub);
        font.RequestCharactersInTexture("A \uE000", 20);

        // Only mapped characters reach the rasteriser; a blank bitmap exists but takes no atlas room.
        var call = Assert.Single(stub.Calls);
        Assert.Equal(20, call.Size);
        Assert.Equal(['A', ' '], call.Codepoints);
        Assert.True(font.GetCharacterInfo('A', out var a, 20));
        Assert.Equal((9, 1, 2, 2), (a.advance, a.minX, a.glyphWidth, a.glyphHeight));
        // The rasteriser measures downwards from the ascent line and CharacterInfo upwards from
        // the baseline, so the top at 3 becomes ascent minus 3.
        Assert.Equal((int)(font.GetAscent(20) - 3), a.maxY);
        Assert.True(font.GetCharacterInfo(' ', out var space, 20));
        Assert.Equal((5, 0f), (space.advance, space.atlasRect.width));
        Assert.False(font.GetCharacterInfo('\uE000', out _, 20));

        // A failing rasteriser leaves the font usable: the request logs an error and the character
        // simply has no glyph.
        var unreadable = Font.FromBytes("broken", Collection, new StubRasteriser(readable: false));
        unreadable.RequestCharactersInTexture("A", 20);
        Assert.False(unreadable.GetCharacterInfo('A', out _, 20));
        Assert.Contains(engine.Errors, e => e.Message.Contains("could not be rendered", StringComparison.Ordinal));

        // Fonts made without a rasteriser, the default one included, use the running host's.
        var hostGlyphs = new StubRasteriser(readable: true);
        // Starting this engine makes its host the running one. The sizes 12 and 14 tell the two
        // fonts' calls apart.
        var other = Engine.Start(new HeadlessHost(hostGlyphs));
        Font.GetDefault().RequestCharactersInTexture("A", 12);
        Font.FromBytes("loaded", Collection).RequestCharactersInTexture("A", 14);
        Assert.Equal([12, 14], hostGlyphs.Calls.Select(c => c.Size));
        other.Shutdown();
        // With that engine shut down there is no host to supply a rasteriser, and creating the
        // font fails straight away instead of at the first request.
        Assert.Throws<InvalidOperationException>(() => Font.FromBytes("x", Collection));
    }

    [Fact]
    public void Glyph_metrics_follow_the_baseline_and_scale_with_the_size()
    {
        // The real font may differ between machines, so most checks here are ranges or relations,
        // not exact values.
        var font = Cjk();
        font.RequestCharactersInTexture("Ag 中", 32);

        Assert.True(font.GetCharacterInfo('A', out var a, 32));
        Assert.True(font.GetCharacterInfo('g', out var g, 32));
        Assert.True(font.GetCharacterInfo('中', out var zhong, 32));
        Assert.True(font.GetCharacterInfo(' ', out var space, 32));
        Assert.InRange(a.minY, -1, 1);                       // sits on the baseline
        Assert.InRange(a.maxY, 18, 26);                      // cap height of a 32 px font
        Assert.True(g.minY < -3, "a descender goes below the baseline");
        Assert.InRange(zhong.advance, 24, 34);               // ideographs are about one em wide
        Assert.True(zhong.advance > a.advance);
        Assert.Equal(zhong.minX, zhong.bearing);
        Assert.Equal((0, 0), (space.glyphWidth, space.glyphHeight));
        Assert.True(space.advance > 0);
        // Glyphs are kept per size; having 'A' at 32 says nothing about 20.
        Assert.False(font.GetCharacterInfo('A', out _, 20), "not requested at that size");

        // Rect and UVs point at the glyph's pixels in the atlas.
        Assert.Equal((a.glyphWidth, a.glyphHeight), ((int)a.atlasRect.width, (int)a.atlasRect.height));
        // UVs are the rectangle divided by the texture size, so they go stale when the atlas
        // grows.
        Assert.Equal(new Vector2(a.atlasRect.x / font.texture.width, a.atlasRect.y / font.texture.height), a.uvBottomLeft);
        Assert.Equal(new Vector2(a.atlasRect.xMax / font.texture.width, a.atlasRect.yMax / font.texture.height), a.uvTopRight);
        Assert.Contains(AtlasCoverage(font, zhong), b => b > 200);
        // The far corner is still unused. Empty atlas space is white with alpha 0: coverage lives
        // in alpha alone.
        Assert.Equal(new Color32(255, 255, 255, 0), font.texture.GetPixel32(font.texture.width - 1, font.texture.height - 1));

        // Line height is proportional to size and not rounded, which is why 20 and 40 differ by
        // exactly 2; only the lineHeight property rounds, at the font's current size.
        Assert.Equal(2 * font.GetLineHeight(20), font.GetLineHeight(40), 3);
        Assert.True(font.GetLineHeight(32) > font.GetAscent(32) && font.GetAscent(32) > a.maxY);
        font.fontSize = 32;
        Assert.Equal((int)MathF.Round(font.GetLineHeight(32)), font.lineHeight);
    }

    [Fact]
    public void Characters_the_font_lacks_have_no_glyph()
    {
        var font = Cjk();
        const char privateUse = '\uE000';
        Assert.False(font.HasCharacter(privateUse));
        Assert.True(font.HasCharacter('語'));

        // Mixing a missing character with a present one shows that the missing one is skipped
        // without spoiling the request.
        font.RequestCharactersInTexture("\uE000語", 16);

        Assert.False(font.GetCharacterInfo(privateUse, out _, 16));
        Assert.True(font.GetCharacterInfo('語', out _, 16));

        // The built-in font is the installed CJK font, made once.
        Assert.True(Font.GetDefault().HasCharacter('語'));
        Assert.Same(Font.GetDefault(), Font.GetDefault());
    }

    [Fact]
    public void A_full_atlas_grows_raises_the_rebuild_event_and_keeps_earlier_glyphs_valid()
    {
        var font = Cjk();
        var staticEvents = 0;
        var sourceEvents = 0;
        // The static event fires for whichever font was rebuilt, so only this font's rebuilds are
        // counted. It outlives the test, hence the removal in the finally block.
        void OnStatic(Font f) => staticEvents += f == font ? 1 : 0;
        Font.textureRebuilt += OnStatic;
        ((IGlyphSource)font).textureRebuilt += _ => sourceEvents++;
        try
        {
            font.RequestCharactersInTexture("A中", 32);
            font.GetCharacterInfo('中', out var before, 32);
            var pixelsBefore = AtlasCoverage(font, before);
            var startWidth = font.texture.width;
            Assert.Equal(0, staticEvents);

            // U+4E01 to U+4F90, 400 ideographs in one string: enough at 32 pixels to overflow the
            // starting atlas within a single request.
            var many = string.Concat(Enumerable.Range(0x4E01, 400).Select(c => (char)c));
            font.RequestCharactersInTexture(many, 32);

            // Four times the square of the starting width is the area a square atlas has after
            // doubling both sides.
            Assert.True(font.texture.width * font.texture.height >= 4 * startWidth * startWidth, $"atlas is {font.texture.width}x{font.texture.height}");
            Assert.Equal(1, staticEvents);
            Assert.Equal(1, sourceEvents);
            Assert.True(font.GetCharacterInfo('中', out var after, 32));
            // The glyph may have moved, so it is looked up again after the rebuild; its pixels
            // must be the same, and its UVs must now divide by the new width.
            Assert.Equal(pixelsBefore, AtlasCoverage(font, after));
            Assert.Equal(after.atlasRect.x / font.texture.width, after.uvBottomLeft.x);

            // Every glyph has its own place: no two rectangles overlap.
            var rects = many.Select(c => font.GetCharacterInfo(c, out var i, 32) ? i.atlasRect : default).Where(r => r.width > 0).ToList();
            Assert.True(rects.Count > 390);
            for (var i = 0; i < rects.Count; i++)
            {
                for (var j = i + 1; j < rects.Count; j++)
                    Assert.False(rects[i].Overlaps(rects[j]), $"{rects[i]} overlaps {rects[j]}");
            }

            // Requesting what is already there changes nothing.
            font.RequestCharactersInTexture(many, 32);
            Assert.Equal(1, staticEvents);
        }
        finally
        {
            Font.textureRebuilt -= OnStatic;
        }
    }

    [Fact]
    public void Text_layout_uses_a_real_font_from_a_bundle()
    {
        var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle("fonts.k", ("fonts/wqy-microhei.ttc", Collection)))!;
        var font = bundle.LoadAsset<Font>("wqy-microhei")!;
        Assert.Equal("wqy-microhei", font.name);

        // A scale factor of 1 and overflow both ways keep the positions in font pixels and prevent
        // wrapping, so they compare directly with the glyph metrics.
        var generator = new TextGenerator();
        generator.Populate("中文", new TextGenerationSettings
        {
            font = font,
            color = Color.white,
            fontSize = 20,
            lineSpacing = 1,
            scaleFactor = 1,
            textAnchor = TextAnchor.UpperLeft,
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = new Vector2(200, 50),
            pivot = new Vector2(0, 1),
        });

        Assert.True(font.GetCharacterInfo('中', out var zhong, 20));
        Assert.True(font.GetCharacterInfo('文', out var wen, 20));
        // Each character makes four vertices, so v[4] begins the second quad. The first two of a
        // quad are its top left and top right corners.
        var v = generator.vertices;
        // The second quad starts one advance after the first pen position, offset by its bearing.
        Assert.Equal(zhong.advance - zhong.minX + wen.minX, v[4].position.x - v[0].position.x, 3);
        Assert.Equal(wen.glyphWidth, v[5].position.x - v[4].position.x, 3);
        Assert.Equal(wen.uvTopRight, v[5].uv0);
        bundle.Unload(true);
    }
}
