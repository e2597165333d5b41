/*
 * Checks the stored pixel format of TextureFile on its own and as the payload of textures in
 * bundles. Pixels makes the RGBA input; the first tests encode and decode it directly and damage
 * single bytes, and the later ones load through AssetBundle and compare with the source image or
 * bytes. Several assertions rely on fixed byte positions in the stored header, so a change of
 * layout has to be carried over here.
 */
using TarnEngine.Tests.Kernel;
using Xunit;

namespace TarnEngine.Tests.Assets;

public sealed class StoredTextureTests : IDisposable
{
    // Open bundles belong to the engine's world, so bundles opened here stay apart from other tests'.
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Rows follow one another with four bytes per pixel: in an image 8 wide, channel 1 of pixel
    /// (3, 2) is byte (2 * 8 + 3) * 4 + 1 = 77. The channel function is called in that same order,
    /// so a seeded random source gives a repeatable image.
    /// </summary>
    private static byte[] Pixels(int w, int h, Func<int, int, int, byte> channel)
    {
        var p = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                for (var c = 0; c < 4; c++)
                    p[((y * w) + x) * 4 + c] = channel(x, y, c);
            }
        }
        return p;
    }

    /// <summary>
    /// The last value of a row is the filter the encoder is expected to choose for that image.
    /// </summary>
    public static TheoryData<string, int, int, byte> Images => new()
    {
        // Noise packs best unfiltered; an odd width leaves a tail after the vector adds of each row.
        { "noise", 37, 19, 0 },
        // A gradient with rows alike packs best as differences from the row above.
        { "gradient", 67, 40, 1 },
        { "one pixel", 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Pixels_come_back_exactly_with_the_same_bytes_for_the_same_input(string image, int w, int h, byte filter)
    {
        // The fixed seed keeps the noise, and with it the expected filter, the same on every run.
        var random = new System.Random(3);
        // In the gradient, each pixel differs from the one above by 0, 1, 2 and 0 in its four
        // channels. Sums over 255 wrap, which a byte difference undoes exactly.
        var pixels = image == "gradient" ? Pixels(w, h, (x, y, c) => (byte)(c == 3 ? 255 : (x * 3) + (y * c))) : Pixels(w, h, (_, _, _) => (byte)random.Next(256));
        var stored = TextureFile.Encode(pixels, w, h, TextureFormat.RGB24);
        Assert.Equal(stored, TextureFile.Encode(pixels, w, h, TextureFormat.RGB24));
        // Byte 7 of the stored form records the filter chosen.
        Assert.Equal(filter, stored[7]);

        var back = TextureFile.Decode(stored, out var bw, out var bh, out var format, out var error);
        Assert.Equal("", error);
        Assert.Equal((w, h, TextureFormat.RGB24), (bw, bh, format));
        // All four channels are compared, so alpha survives even though the format recorded is
        // RGB24.
        Assert.Equal(pixels, back);
    }

    [Fact]
    public void Damaged_or_unknown_stored_textures_are_refused_with_a_reason()
    {
        var good = TextureFile.Encode(Pixels(8, 8, (x, y, c) => (byte)(x ^ y ^ c)), 8, 8, TextureFormat.RGBA32);
        // Works on a clone, so every case differs from the good payload in one byte only.
        byte[] With(int at, byte value)
        {
            var b = (byte[])good.Clone();
            b[at] = value;
            return b;
        }
        // The reason depends on which byte is hit: 4, 6 and 7 give an unknown version, 5, 11 and
        // 12 a bad header. Changing byte 8 is reported like a payload cut short.
        var cases = new (byte[] Payload, string Reason)[]
        {
            (good[..^3], "damaged"),
            (With(4, 2), "unknown version"),
            (With(6, 9), "unknown version"),
            (With(7, 5), "unknown version"),
            (With(5, 7), "bad header"),
            (With(11, 0x7f), "bad header"),
            (With(12, 0), "bad header"),
            (With(8, 9), "damaged"),
        };
        foreach (var (payload, reason) in cases)
        {
            // Refusal is a null result with the reason in the out parameter, not an exception.
            Assert.Null(TextureFile.Decode(payload, out _, out _, out _, out var error));
            Assert.Contains(reason, error, StringComparison.Ordinal);
        }
        // A PNG must not pass for the stored form, since bundles may hold either.
        Assert.False(TextureFile.Is(Fixtures.Png(2, 2)));
    }

    [Fact]
    public void A_bundle_loads_textures_stored_as_pixels_and_as_the_png_of_bundles_built_before()
    {
        // Built by the content builder before textures were stored as pixels: the payload is the PNG beside it.
        var before = File.ReadAllBytes(Fixtures.RepositoryFile("tests/TarnEngine.Tests/Assets/png-texture-bundle.k"));
        var beforePng = File.ReadAllBytes(Fixtures.RepositoryFile("tests/TarnEngine.Tests/Assets/png-texture-bundle.png"));
        var png = Fixtures.Png(5, 3);
        var now = Fixtures.Bundle("now.k", ("textures/now.png", TextureFile.FromImage(png)!));
        foreach (var (bytes, asset, image) in new[] { (before, "ground", beforePng), (now, "now", png) })
        {
            // The starting size does not matter, as LoadImage takes on the size of the image.
            var expected = new Texture2D(1, 1);
            Assert.True(expected.LoadImage(image));
            var bundle = AssetBundle.LoadFromMemory(bytes)!;
            try
            {
                var texture = bundle.LoadAsset<Texture2D>(asset)!;
                Assert.Equal(asset, texture.name);
                Assert.Equal((expected.width, expected.height, expected.format), (texture.width, texture.height, texture.format));
                Assert.Equal(expected.GetPixels32(), texture.GetPixels32());
            }
            finally
            {
                // Runs after a failed assertion too, so neither bundle outlives its turn in the
                // loop.
                bundle.Unload(true);
            }
        }
    }

    [Fact]
    public void A_destroyed_texture_gives_its_pixels_to_the_next_and_reads_as_one_pixel()
    {
        var pixels = Pixels(256, 128, (x, y, c) => (byte)(x + y + c));
        var stored = TextureFile.Encode(pixels, 256, 128, TextureFormat.RGBA32);
        var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle("pool.k", ("textures/pool.png", stored)))!;
        try
        {
            var first = bundle.LoadAsset<Texture2D>("pool")!;
            Assert.Equal(pixels, first.GetRawTextureData().ToArray());
            TarnEngine.Object.DestroyImmediate(first);
            // A destroyed texture stays readable as a single pixel of four bytes, so a stale
            // reference cannot see the array its successor now fills.
            Assert.Equal((1, 1, 4), (first.width, first.height, first.GetRawTextureData().Length));

            // Loaded again into a reused array: every byte is the stored one, none left from before.
            var second = bundle.LoadAsset<Texture2D>("pool")!;
            // The bundle must notice that its earlier texture was destroyed and build a new one.
            Assert.NotSame(first, second);
            Assert.Equal(pixels, second.GetRawTextureData().ToArray());
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
