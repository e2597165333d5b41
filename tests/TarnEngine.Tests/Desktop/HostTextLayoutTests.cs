/*
 * Lays out one mixed Latin and Chinese sample under a headless host and under the window host,
 * then requires equal glyphs, lines, vertices and atlas bytes. Both runs go through the same
 * helper, which starts an engine, copies out what it needs and shuts the engine down before the
 * next run starts.
 */
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.UI;

namespace TarnEngine.Tests.Desktop;

[Collection(WindowCollection.Name)]
public sealed class HostTextLayoutTests(WindowFixture window)
{
    /// <summary>
    /// The explicit break alone makes two lines, so a count above two proves that wrapping happened
    /// as well.
    /// </summary>
    private const string Sample = "Ag 中文語\n漢字 wrap these words";

    [WindowFact]
    public void Headless_and_window_runs_give_the_same_glyphs_and_layout()
    {
        var headless = Layout(new HeadlessHost(new RaylibGlyphRasteriser()));
        var windowed = Layout(window.Host);

        Assert.Equal("wqy-microhei", headless.FontName);
        Assert.Equal(headless.FontName, windowed.FontName);
        // Guards the comparison below: two runs that both found no glyphs would otherwise count as
        // equal.
        Assert.True(headless.Glyphs.Count(g => g.Exists) > 10);
        Assert.Equal(headless.Glyphs, windowed.Glyphs);
        Assert.True(headless.Lines > 2, "the sample wraps");
        Assert.Equal(headless.Lines, windowed.Lines);
        Assert.Equal(headless.Vertices, windowed.Vertices);
        Assert.Equal(headless.Atlas, windowed.Atlas);
    }

    private static (string FontName, List<(char C, bool Exists, CharacterInfo Info)> Glyphs, int Lines,
        List<(Vector3 Position, Vector2 Uv)> Vertices, byte[] Atlas) Layout(IEngineHost host)
    {
        var engine = Engine.Start(host);
        try
        {
            var font = Font.GetDefault();
            var generator = new TextGenerator();
            // The 90-unit width is what forces the wrap; vertical overflow lets the extra lines
            // stay. Size 18 must match the size passed to GetCharacterInfo below.
            Assert.True(generator.Populate(Sample, new TextGenerationSettings
            {
                font = font,
                color = Color.white,
                fontSize = 18,
                lineSpacing = 1,
                scaleFactor = 1,
                textAnchor = TextAnchor.UpperLeft,
                horizontalOverflow = HorizontalWrapMode.Wrap,
                verticalOverflow = VerticalWrapMode.Overflow,
                generationExtents = new Vector2(90, 200),
                pivot = new Vector2(0, 1),
            }));
            // ToList runs the query here, while the engine is still up; left lazy, it would call
            // into the font after shutdown.
            var glyphs = Sample.Distinct().Select(c => (c, font.GetCharacterInfo(c, out var info, 18), info)).ToList();
            var vertices = generator.vertices.Select(v => (v.position, v.uv0)).ToList();
            return (font.name, glyphs, generator.lineCount, vertices, font.texture.GetRawTextureData().ToArray());
        }
        finally
        {
            // Runs after the returned tuple has been built, and also when Populate fails, so the
            // second run does not start on top of this engine.
            engine.Shutdown();
        }
    }
}
