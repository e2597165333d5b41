/*
 * Draws through the desktop host's real graphics device in a window shared by the collection and
 * checks the pixels of the captured frames. Each drawing test hands its calls to window.Frame,
 * which clears to a colour, runs them and returns a Screenshot. Engine y runs up from the bottom
 * while image rows run down from the top, so engine row y is image row H - 1 - y. Because the
 * device outlives a single test, several tests also check that one draw or frame leaves nothing
 * behind that spoils the next.
 */
using TarnEngine.Hosting;

namespace TarnEngine.Tests.Desktop;

[Collection(WindowCollection.Name)]
public sealed class DesktopHostScreenshotTests(WindowFixture window)
{
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;

    private static readonly Color Clear = new(0.2f, 0.4f, 0.6f);
    /// <summary>
    /// Clear in bytes: 0.2, 0.4 and 0.6 times 255. The two must be changed together.
    /// </summary>
    private static readonly (byte, byte, byte) ClearRgb = (51, 102, 153);
    private static readonly (byte, byte, byte) Red = (230, 40, 20);
    private static readonly (byte, byte, byte) Green = (20, 200, 40);
    private static readonly (byte, byte, byte) Blue = (30, 60, 220);
    private static readonly (byte, byte, byte) Yellow = (240, 220, 30);

    [WindowFact]
    public void Quad_at_the_engine_bottom_left_lands_at_the_image_bottom_left()
    {
        var texture = new SolidTexture(2, 2, Red);

        // Engine rectangle x 8..48, y 6..36 (y up) = image columns 8..47, rows 84..113 from the top.
        var shot = window.Frame(Clear, g => g.DrawQuad(texture, 8, 6, 40, 30, Color.white));

        Assert.Equal((W, H), (shot.Width, shot.Height));
        shot.AssertPixel(28, 99, Red, "quad centre");
        // The corner pixels and their outside neighbours fix the edges exactly, so a shift of a
        // single pixel fails.
        shot.AssertPixel(8, 113, Red, "quad's bottom-left pixel");
        shot.AssertPixel(47, 84, Red, "quad's top-right pixel");
        shot.AssertPixel(7, 113, ClearRgb, "left of the quad");
        shot.AssertPixel(8, 114, ClearRgb, "below the quad");
        // Row 20 would be red if the y axis were not flipped.
        shot.AssertPixel(28, H - 1 - 99, ClearRgb, "the quad mirrored to the top");
        shot.AssertPixel(140, 60, ClearRgb, "far side of the window");
    }

    [WindowFact]
    public void Triangles_take_uv_rows_bottom_up_vertex_colours_and_either_winding()
    {
        // Row 0 (v = 0) green, row 1 blue: the bottom half of the drawn quad must be green.
        var texture = new SolidTexture(1, 2, Green, Blue);
        // Corners run bottom-left, top-left, top-right, bottom-right, so v is 0 along the bottom
        // edge and 1 along the top.
        Vector2[] positions = [new(10, 10), new(10, 50), new(50, 50), new(50, 10)];
        Vector2[] uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        Color32[] white = [.. Enumerable.Repeat(new Color32(255, 255, 255, 255), 4)];
        Color32[] red = [.. Enumerable.Repeat(new Color32(230, 40, 20, 255), 4)];
        int[] clockwise = [0, 1, 2, 2, 3, 0];
        // The same two halves turned the other way; with back-face culling on, one of the two
        // meshes would vanish.
        int[] counterClockwise = [0, 3, 2, 2, 1, 0];
        Vector2[] right = [.. positions.Select(p => new Vector2(p.x + 80, p.y))];

        var shot = window.Frame(Clear, g =>
        {
            g.DrawTriangles(texture, positions, uvs, white, clockwise);
            g.DrawTriangles(null, right, uvs, red, counterClockwise);
        });

        // Engine y 20 and 40 → rows 99 and 79 from the top.
        shot.AssertPixel(30, 99, Green, "lower half samples row 0");
        shot.AssertPixel(30, 79, Blue, "upper half samples row 1");
        shot.AssertPixel(110, 99, Red, "untextured mesh shows its vertex colour");
        shot.AssertPixel(110, 79, Red, "untextured mesh, upper half");
        shot.AssertPixel(70, 90, ClearRgb, "between the meshes");
    }

    [WindowFact]
    public void Quads_sent_whole_draw_the_same_pixels_as_the_same_triangles_sent_one_by_one()
    {
        // Two textured quads with per-vertex colours, then a lone triangle; interleaving the quads'
        // halves keeps any two neighbouring triangles from forming a quad.
        var texture = new SolidTexture(2, 2, Green, Blue);
        Vector2[] positions =
        [
            new(8, 8), new(8, 60), new(70, 60), new(70, 8),
            new(80, 20), new(100, 90), new(150, 70), new(130, 4),
            new(20, 70), new(60, 112), new(10, 110),
        ];
        Vector2[] uvs = [.. positions.Select(p => new Vector2(p.x / W, p.y / H))];
        Color32[] colors =
        [
            new(255, 255, 255, 255), new(255, 128, 128, 255), new(128, 255, 128, 255), new(255, 255, 255, 255),
            new(230, 40, 20, 255), new(230, 40, 20, 255), new(255, 255, 255, 255), new(230, 40, 20, 255),
            new(240, 220, 30, 255), new(240, 220, 30, 255), new(30, 60, 220, 255),
        ];
        int[] asQuads = [0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10];
        // The same five triangles as above in another order. The meshes do not overlap, so the
        // order alone cannot change a pixel.
        int[] interleaved = [0, 1, 2, 4, 5, 6, 2, 3, 0, 6, 7, 4, 8, 9, 10];

        var quads = window.Frame(Clear, g => g.DrawTriangles(texture, positions, uvs, colors, asQuads));
        var triangles = window.Frame(Clear, g => g.DrawTriangles(texture, positions, uvs, colors, interleaved));

        int differing = 0, drawn = 0;
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var p = triangles.At(x, y);
                // A difference of 2 is let through, since colours blended between corners may
                // round differently.
                if (!quads.Matches(x, y, (p.R, p.G, p.B), 2))
                {
                    differing++;
                }

                // Drawn pixels are counted as well, because two empty frames would also be equal.
                if (!quads.Matches(x, y, ClearRgb))
                {
                    drawn++;
                }
            }
        }

        Assert.True(differing == 0, $"{differing} pixels differ between {quads.Path} and {triangles.Path}");
        // The shapes cover about 3224 + 3760 + 1010 = 7994 pixels, so 5000 leaves room at the
        // edges but still fails if either quad is missing.
        Assert.True(drawn > 5000, $"only {drawn} pixels drawn; screenshot {quads.Path}");
        quads.AssertPixel(150, H - 1 - 110, ClearRgb, "outside every mesh");
    }

    [WindowFact]
    public void Triangles_sharing_an_edge_off_the_quad_diagonal_stay_triangles_with_their_own_colours()
    {
        // Corners 0 to 3 run bottom-left, bottom-right, top-left, top-right, which is not the
        // order round the outline that the quads in the other tests use.
        Vector2[] positions = [new(10, 10), new(50, 10), new(10, 50), new(50, 50), new(90, 10)];
        Vector2[] uvs = [.. Enumerable.Repeat(Vector2.zero, positions.Length)];
        Color32[] red = [.. Enumerable.Repeat(new Color32(230, 40, 20, 255), positions.Length)];
        Color32[] mixed = [.. red[..4], new(20, 200, 40, 255)];
        // Lower-left then upper-right half of a square (shared edge 1-2); then a triangle whose first corner is red.
        int[] square = [0, 1, 2, 1, 3, 2];
        int[] beside = [1, 4, 3];

        var shot = window.Frame(Clear, g =>
        {
            g.DrawTriangles(null, positions, uvs, red, square);
            // White text comes between the meshes: if the next mesh's first corner took over the
            // last colour in use instead of sending its own, it would not be red.
            g.DrawText("x", 0, H, 10, Color.white);
            g.DrawTriangles(null, positions, uvs, mixed, beside);
        });

        // Engine (45, 30) is only in the upper-right half, which a quad 0-1-2-3 would leave out; (20, 30) only in the lower-left one.
        shot.AssertPixel(45, H - 1 - 30, Red, "upper-right half of the square");
        shot.AssertPixel(20, H - 1 - 30, Red, "lower-left half of the square");
        // One pixel in from the corner at (50, 10) the colour already leans slightly towards
        // green, hence the wide tolerance of 30.
        Assert.True(shot.Matches(51, H - 1 - 11, Red, 30), $"the first corner keeps its colour after a text draw; screenshot {shot.Path}");
        // At x = 80 the blend is three quarters of the way from red to green: red falls to about
        // 72 and green rises to about 160, more than twice as much.
        var nearGreen = shot.At(80, H - 1 - 13);
        Assert.True(nearGreen.G > 2 * nearGreen.R, $"the green corner shows ({nearGreen.R}, {nearGreen.G}, {nearGreen.B}); screenshot {shot.Path}");
    }

    [WindowFact]
    public void A_mesh_larger_than_the_gl_batch_keeps_its_colour_past_the_flush()
    {
        // More quads than one GL batch holds, all on one spot: the last ones drawn must still be red.
        const int quadCount = 9000;
        // Each quad has its own four corners, giving 36,000 vertices and 54,000 indices in one
        // call.
        var positions = new Vector2[quadCount * 4];
        var indices = new int[quadCount * 6];
        for (var q = 0; q < quadCount; q++)
        {
            positions[q * 4] = new Vector2(10, 10);
            positions[(q * 4) + 1] = new Vector2(10, 40);
            positions[(q * 4) + 2] = new Vector2(40, 40);
            positions[(q * 4) + 3] = new Vector2(40, 10);
            int[] quad = [q * 4, (q * 4) + 1, (q * 4) + 2, (q * 4) + 2, (q * 4) + 3, q * 4];
            quad.CopyTo(indices, q * 6);
        }

        // There is no texture, so the coordinates stay zero, but the array must still match the
        // positions in length or the mesh is refused.
        var uvs = new Vector2[positions.Length];
        Color32[] red = [.. Enumerable.Repeat(new Color32(230, 40, 20, 255), positions.Length)];

        var shot = window.Frame(Clear, g => g.DrawTriangles(null, positions, uvs, red, indices));

        shot.AssertPixel(25, H - 1 - 25, Red, "the overlapping quads");
    }

    [WindowFact]
    public void A_texture_is_uploaded_again_when_its_version_changes()
    {
        var texture = new SolidTexture(2, 2, Red);
        // One texture object serves all four frames and fills the window, so a stale upload would
        // show the previous colour at the checked pixel.
        void Draw(IGraphicsDevice g) => g.DrawQuad(texture, 0, 0, W, H, Color.white);

        window.Frame(Clear, Draw).AssertPixel(80, 60, Red, "first upload");

        texture.Fill(2, 2, Yellow);
        window.Frame(Clear, Draw).AssertPixel(80, 60, Yellow, "same size, new pixels");

        texture.Fill(4, 8, Blue);
        window.Frame(Clear, Draw).AssertPixel(80, 60, Blue, "new size");

        // The pixels are not filled again after the release, so the next draw has to upload them
        // although nothing in the texture has changed.
        window.Host.Graphics.ReleaseTexture(texture);
        window.Frame(Clear, Draw).AssertPixel(80, 60, Blue, "made again after release");
    }

    [WindowFact]
    public void Changing_a_texture_mid_frame_leaves_earlier_draws_as_they_were()
    {
        var texture = new SolidTexture(2, 2, Red);

        var shot = window.Frame(Clear, g =>
        {
            g.DrawQuad(texture, 0, 0, 40, 40, Color.white);
            // If the first quad were still waiting in a batch when the new pixels are uploaded, it
            // would come out green as well.
            texture.Fill(2, 2, Green);
            g.DrawQuad(texture, 60, 0, 40, 40, Color.white);
        });

        shot.AssertPixel(20, 100, Red, "drawn before the change");
        shot.AssertPixel(80, 100, Green, "drawn after the change");
    }

    [WindowFact]
    public void Text_hangs_down_from_its_top_left_corner()
    {
        var shot = window.Frame(Color.black, g => g.DrawText("HHHH", 4, H - 4, 20, Color.white));

        // Tells whether rows row0 up to but not including row1 hold a pixel more than 40 away from
        // black, so very faint edges do not count.
        static bool Lit(Screenshot s, int row0, int row1)
        {
            for (var y = row0; y < row1; y++)
            {
                for (var x = 0; x < s.Width; x++)
                {
                    if (!s.Matches(x, y, (0, 0, 0), 40))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        // The text starts at engine y H - 4, which is row 4 from the top, and a size of 20 takes
        // it to about row 24.
        Assert.True(Lit(shot, 4, 24), $"the text should be in the top rows; screenshot {shot.Path}");
        Assert.False(Lit(shot, 0, 3), $"nothing above the text's top edge; screenshot {shot.Path}");
        // Rows 24 to 29 are left unchecked, so glyphs may reach slightly past the nominal size.
        Assert.False(Lit(shot, 30, H), $"nothing below the first line; screenshot {shot.Path}");
    }

    private static readonly Color32 White32 = new(255, 255, 255, 255);

    /// <summary>
    /// Each row breaks one rule of an otherwise valid triangle: one uv and one colour per position,
    /// indices from 0 to the last position, and an index count divisible by three. The leading text
    /// names the case in a failure.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[], Color32[], int[]> BadMeshes => new()
    {
        { "uv missing", [new(0, 0), new(1, 0), new(0, 1)], [new(0, 0), new(1, 0)], [White32, White32, White32], [0, 1, 2] },
        { "colour missing", [new(0, 0), new(1, 0), new(0, 1)], [new(0, 0), new(1, 0), new(0, 1)], [White32], [0, 1, 2] },
        { "index past the end", [new(0, 0), new(1, 0), new(0, 1)], [new(0, 0), new(1, 0), new(0, 1)], [White32, White32, White32], [0, 1, 3] },
        { "negative index", [new(0, 0), new(1, 0), new(0, 1)], [new(0, 0), new(1, 0), new(0, 1)], [White32, White32, White32], [0, -1, 2] },
        { "not a whole triangle", [new(0, 0), new(1, 0), new(0, 1)], [new(0, 0), new(1, 0), new(0, 1)], [White32, White32, White32], [0, 1] },
    };

    [WindowTheory]
    [MemberData(nameof(BadMeshes))]
    public void Malformed_meshes_are_refused_and_the_frame_goes_on(string what, Vector2[] positions, Vector2[] uvs,
        Color32[] colors, int[] indices)
    {
        var shot = window.Frame(Clear, g =>
        {
            // The exception is caught inside the frame, so the quad that follows shows that a
            // refused mesh leaves the device able to draw.
            Assert.Throws<ArgumentException>(() => g.DrawTriangles(null, positions, uvs, colors, indices));
            g.DrawQuad(null, 0, 0, 20, 20, new Color(20 / 255f, 200 / 255f, 40 / 255f));
        });

        // Row H - 10 is engine y 9, inside the 20 by 20 quad, whose colour is Green written as
        // fractions of 255.
        shot.AssertPixel(10, H - 10, Green, $"{what}: a later draw in the same frame");
    }

    [WindowFact]
    public void Texture_whose_pixels_do_not_fit_its_size_is_refused()
    {
        var wrong = new WrongSizeTexture();
        // The assertion sits inside the callback, so the exception has to come from DrawQuad
        // itself and not from the end of the frame.
        window.Frame(Clear, g => Assert.Throws<ArgumentException>(() => g.DrawQuad(wrong, 0, 0, 10, 10, Color.white)));
    }

    [WindowFact]
    public void Drawing_outside_a_frame_is_a_programming_error()
    {
        // The device is used directly, without window.Frame, so no frame is open when the calls
        // are made.
        var g = window.Host.Graphics;
        Assert.Throws<InvalidOperationException>(() => g.DrawQuad(null, 0, 0, 1, 1, Color.white));
        Assert.Throws<InvalidOperationException>(() => g.DrawText("x", 0, 0, 10, Color.white));
    }

    private sealed class WrongSizeTexture : ITextureSource
    {
        /// <summary>
        /// Three pixels of four bytes make 12 bytes, while 2 by 2 pixels need 16.
        /// </summary>
        private readonly byte[] _pixels = new byte[3 * 4];
        public int Width => 2;
        public int Height => 2;
        public ReadOnlySpan<byte> Rgba32Pixels => _pixels;
        public int Version => 1;
    }
}
