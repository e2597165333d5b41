/*
 * Checks the vertices that ImageMesh writes into a VertexHelper for sliced, filled and tiled
 * images, and the rectangle it picks when a sprite keeps its aspect. The theories take their rows
 * from SlicedCases and FilledCases, generate into a new helper, read the corners back through
 * Positions and compare them with Near. Vertex order is checked too: a quad runs bottom-left,
 * top-left, top-right, bottom-right, so its indices 0 and 2 are opposite corners.
 */
using TarnEngine.UI;

namespace TarnEngine.Tests.UI;

public class ImageMeshTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    // A 100 x 100 sprite filling its texture, with 10-pixel borders.
    private static readonly SpriteGeometry Bordered = new(new Vector2(100, 100), new Vector4(10, 10, 10, 10),
        new Vector4(0, 0, 1, 1), new Vector4(0.1f, 0.1f, 0.9f, 0.9f), Vector4.zero);

    private static readonly SpriteGeometry Plain = Bordered with { border = Vector4.zero, innerUV = new Vector4(0, 0, 1, 1) };

    private static Vector3[] Positions(VertexHelper vh)
    {
        var result = new Vector3[vh.currentVertCount];
        var v = default(UIVertex);
        for (var i = 0; i < result.Length; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            result[i] = v.position;
        }
        return result;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The names also choose the set-up in Sliced, so renaming a row can change its rect, sprite or
    /// centre. In the 8 x 10 rect the two 10-pixel borders need 20 each way and shrink by 8/20 and
    /// 10/20 to 4 and 5; the centre is then empty, yet its quads still count, which keeps 36
    /// vertices.
    /// </summary>
    public static TheoryData<string, int, float[]> SlicedCases => new()
    {
        // name, vertex count, first quad (min x, min y, max x, max y), second quad (min x, min y, max x, max y)
        { "nine quads, columns from the left, bottom to top", 36, [0, 0, 10, 10, 0, 10, 10, 190] },
        { "no centre", 32, [0, 0, 10, 10, 0, 10, 10, 190] },
        { "borders scaled down in a small rect", 36, [0, 0, 4, 5, 0, 5, 4, 5] },
        { "no border draws the simple quad", 4, [0, 0, 0, 200] },
    };

    [Theory]
    [MemberData(nameof(SlicedCases))]
    public void Sliced(string name, int count, float[] expected)
    {
        var vh = new VertexHelper();
        var rect = name.StartsWith("borders", StringComparison.Ordinal) ? new Rect(0, 0, 8, 10) : new Rect(0, 0, 200, 200);
        var sprite = name.StartsWith("no border", StringComparison.Ordinal) ? Plain : Bordered;

        ImageMesh.GenerateSliced(vh, sprite, rect, Vector2.zero, White, 1f, name != "no centre");

        var p = Positions(vh);
        Assert.Equal(count, p.Length);
        Assert.Equal(count / 4 * 6, vh.currentIndexCount);
        Near(new Vector3(expected[0], expected[1]), p[0]);
        // The single quad's row gives its top-left corner (0, 200), at index 1; the other rows
        // give the top-right corner, at index 2.
        Near(new Vector3(expected[2], expected[3]), p[count == 4 ? 1 : 2]);
        if (count > 4)
        {
            Near(new Vector3(expected[4], expected[5]), p[4]);
            Near(new Vector3(expected[6], expected[7]), p[6]);
        }
    }

    /// <summary>
    /// A radial cut that leaves a triangle is still written as four vertices with one corner
    /// repeated, as (100, 100) is in the radial 90 rows. In the horizontal row, origin 1 counts
    /// from the right: a quarter of 100 leaves x 75 to 100.
    /// </summary>
    public static TheoryData<string, Image.FillMethod, float, bool, int, float[]> FilledCases => new()
    {
        // name, method, amount, clockwise, origin, expected vertex positions (x, y pairs) in a 100 x 100 rect
        { "below the threshold nothing", Image.FillMethod.Radial360, 0.0009f, true, 0, [] },
        { "full radial is one plain quad", Image.FillMethod.Radial360, 1f, true, 0, [0, 0, 0, 100, 100, 100, 100, 0] },
        { "radial 90 half clockwise keeps the upper-left triangle", Image.FillMethod.Radial90, 0.5f, true, 0, [0, 0, 0, 100, 100, 100, 100, 100] },
        { "radial 90 half counter-clockwise keeps the lower-right triangle", Image.FillMethod.Radial90, 0.5f, false, 0, [0, 0, 100, 100, 100, 100, 100, 0] },
        { "horizontal from the right", Image.FillMethod.Horizontal, 0.25f, true, 1, [75, 0, 75, 100, 100, 100, 100, 0] },
        { "vertical from the bottom", Image.FillMethod.Vertical, 0.5f, true, 0, [0, 0, 0, 50, 100, 50, 100, 0] },
        { "radial 180 half from the bottom is the left half", Image.FillMethod.Radial180, 0.5f, true, 0, [0, 0, 0, 100, 50, 100, 50, 0] },
    };

    [Theory]
    [MemberData(nameof(FilledCases))]
    public void Filled(string name, Image.FillMethod method, float amount, bool clockwise, int origin, float[] expected)
    {
        _ = name;
        var vh = new VertexHelper();

        ImageMesh.GenerateFilled(vh, Plain, new Rect(0, 0, 100, 100), Vector2.zero, White, false, method, amount, clockwise, origin);

        var p = Positions(vh);
        Assert.Equal(expected.Length / 2, p.Length);
        for (var i = 0; i < p.Length; i++)
            Near(new Vector3(expected[2 * i], expected[2 * i + 1]), p[i]);
    }

    [Fact]
    public void A_tiny_radial_360_fill_is_one_thin_wedge()
    {
        var vh = new VertexHelper();

        // 0.001 is just above the 0.0009 that draws nothing in FilledCases. The wedge lies within
        // one quarter of the rect, so the other quarters add no vertices.
        ImageMesh.GenerateFilled(vh, Plain, new Rect(0, 0, 100, 100), Vector2.zero, White, false, Image.FillMethod.Radial360, 0.001f, true, 0);

        Assert.Equal(4, vh.currentVertCount);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_and_places_it_by_the_pivot()
    {
        var wide = Plain with { size = new Vector2(200, 100) };

        // The sprite is twice as wide as high, so at width 100 it is 50 high. The pivot of 0.5
        // puts half of the spare 50 below it: -50 + 25 = -25.
        var d = ImageMesh.GetDrawingDimensions(wide, new Rect(-50, -50, 100, 100), new Vector2(0.5f, 0.5f), true);

        Assert.Equal(new Vector4(-50, -25, 50, 25), d);
    }

    [Fact]
    public void Tiled_centre_with_borders_as_wide_as_the_sprite_is_one_tile_across()
    {
        var vh = new VertexHelper();
        // Side borders of 50 + 50 use up the sprite's 100 pixels, so the centre has no width of
        // its own to repeat by.
        var sprite = Bordered with { border = new Vector4(50, 10, 50, 10) };

        ImageMesh.GenerateTiled(vh, sprite, new Rect(0, 0, 300, 100), White, 1f, true);

        var p = Positions(vh);
        // The centre spans the whole region between the side borders in one tile; the rows are 80 high (one row).
        Near(new Vector3(50, 10), p[0]);
        Near(new Vector3(250, 90), p[2]);
        // Centre, left and right edges of the one row, bottom and top of the one column, four corners.
        Assert.Equal(4 * (1 + 2 + 2 + 4), p.Length);
    }

    [Fact]
    public void Tiled_repeats_the_centre_and_clips_the_last_tile()
    {
        var vh = new VertexHelper();

        ImageMesh.GenerateTiled(vh, Plain, new Rect(0, 0, 250, 100), White, 1f, true);

        var v = default(UIVertex);
        // Tiles start at x 0, 100 and 200, three quads of four vertices; vertex 10 is the
        // top-right corner of the third. Only 50 of its 100 pixels fit, so its u stops at 0.5.
        Assert.Equal(12, vh.currentVertCount);
        vh.PopulateUIVertex(ref v, 10);
        Assert.Equal(new Vector3(250, 100), v.position);
        Assert.Equal(0.5f, v.uv0.x, 4);
    }
}
