/*
 * Checks the vertices, lines and preferred sizes that TextGenerator computes, using
 * FakeMonospaceFont so that positions can be worked out by hand. Settings gives size 10 text: a
 * character advances 10, its box is 8 wide, and a line is 12 high. Vertices are indexed by place
 * in the source text, tags included: character i starts at vertex 4 * i.
 */
using TarnEngine.UI;

namespace TarnEngine.Tests.UI;

public class TextGeneratorTests
{
    /// <summary>
    /// The extents are large by default so that nothing wraps or is cut. Pivot (0, 1) puts the
    /// origin at the top-left, so y runs negative downwards.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 1000, float height = 1000, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, bool rich = true) => new()
    {
        font = new FakeMonospaceFont(),
        color = Color.white,
        fontSize = 10,
        lineSpacing = 1,
        richText = rich,
        scaleFactor = 1,
        textAnchor = anchor,
        horizontalOverflow = wrap,
        verticalOverflow = VerticalWrapMode.Truncate,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0, 1),
    };

    /// <summary>
    /// Top-right minus top-left of the character's quad.
    /// </summary>
    private static float Width(IList<UIVertex> v, int charIndex) => v[charIndex * 4 + 1].position.x - v[charIndex * 4].position.x;

    [Theory]
    [InlineData("see [x] now")]
    [InlineData("a\nb c")]
    [InlineData("<b>bo</b><color=#ff0000>r</color>")]
    [InlineData("")]
    public void Every_character_owns_four_vertices_plus_four_at_the_end(string text)
    {
        var generator = new TextGenerator();

        generator.Populate(text, Settings());

        Assert.Equal(4 * text.Length + 4, generator.vertexCount);
    }

    [Fact]
    public void Spaces_line_breaks_and_tags_are_zero_width_and_glyphs_run_clockwise_from_top_left()
    {
        var generator = new TextGenerator();
        const string text = "a <b>b</b>\nc";

        generator.Populate(text, Settings());
        var v = generator.vertices;

        Assert.Equal(8f, Width(v, 0));
        // Index 1 is the space, 2 to 4 and 6 to 9 are the tags, 10 is the line break; only b at 5
        // has a box.
        for (var i = 1; i <= 10; i++)
        {
            if (i != 5)
                Assert.Equal(0f, Width(v, i));
        }
        Assert.Equal(8f, Width(v, 5));
        // Top-left, top-right, bottom-right, bottom-left of "a" on the baseline 10 below the top.
        Assert.Equal(new Vector3(0, -2, 0), v[0].position);
        Assert.Equal(new Vector3(8, -2, 0), v[1].position);
        Assert.Equal(new Vector3(8, -12, 0), v[2].position);
        Assert.Equal(new Vector3(0, -12, 0), v[3].position);
        // "b" follows "a" and one space; the tags take no room. "c" starts the second line.
        Assert.Equal(20f, v[5 * 4].position.x);
        Assert.Equal(0f, v[11 * 4].position.x);
        // Line top at -12, baseline 10 lower, box top 8 above that: -14.
        Assert.Equal(-14f, v[11 * 4].position.y);
        Assert.Equal(2, generator.lineCount);
    }

    [Fact]
    public void Colour_tag_colours_its_characters_only_and_unknown_tags_stay_text()
    {
        var generator = new TextGenerator();
        const string text = "<color=#00ff00>g</color>w<x>";

        generator.Populate(text, Settings());
        var v = generator.vertices;

        // The opening tag fills 15 characters, so g is 15; w follows the closing tag at 24, and
        // the first two characters of the unknown tag are 25 and 26.
        Assert.Equal(new Color32(0, 255, 0, 255), v[15 * 4].color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[24 * 4].color);
        Assert.Equal(8f, Width(v, 25));
        Assert.Equal(8f, Width(v, 26));

        generator.Populate(text, Settings(rich: false));
        Assert.Equal(8f, Width(generator.vertices, 0));
    }

    [Fact]
    public void Wrapping_breaks_after_the_last_space_that_fits_and_splits_long_words()
    {
        var generator = new TextGenerator();

        generator.Populate("ab cd efghij", Settings(width: 45));

        // Four characters of 10 fit in 45. d would end at 50, so the line breaks after the space
        // at index 2; efghij is longer than a line and splits after four letters, at 10.
        Assert.Equal([0, 3, 6, 10], generator.lineInfos.Select(l => l.startCharIdx));
        Assert.Equal(0f, generator.vertices[3 * 4].position.x);
        Assert.Equal(0f, generator.vertices[10 * 4].position.x);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, -44)]
    [InlineData(TextAnchor.LowerRight, 70, -88)]
    public void Alignment_places_the_block_inside_the_extents(TextAnchor anchor, float left, float top)
    {
        var generator = new TextGenerator();

        generator.Populate("abc", Settings(width: 100, height: 100, anchor: anchor));

        // The block is 30 x 12, so 70 x 88 is left over: centred takes half of it, lower right
        // all.
        Assert.Equal(left, generator.characterInfos[0].cursorPos.x, 3);
        Assert.Equal(top, generator.lineInfos[0].topY, 3);
    }

    [Fact]
    public void Truncated_lines_get_no_vertices_and_preferred_sizes_ignore_truncation()
    {
        var generator = new TextGenerator();
        var settings = Settings(width: 35, height: 20);

        generator.Populate("abc def ghi", settings);

        // A second line would need 24 of the 20, so only abc and its space keep vertices. The
        // preferred width is 11 characters on one line; the preferred height is three wrapped
        // lines of 12.
        Assert.Equal(4 * 4 + 4, generator.vertexCount);
        Assert.Equal(110f, generator.GetPreferredWidth("abc def ghi", settings));
        Assert.Equal(36f, generator.GetPreferredHeight("abc def ghi", settings), 3);
    }

    [Fact]
    public void Size_tag_changes_the_glyph_size_and_the_line_height()
    {
        var generator = new TextGenerator();

        generator.Populate("a<size=20>b</size>", Settings());

        // The tag fills indices 1 to 9, so b is 10. The larger size sets the line height: 20 * 1.2
        // = 24.
        Assert.Equal(16f, Width(generator.vertices, 10));
        Assert.Equal(24f, generator.lineInfos[0].height, 3);
    }
}
