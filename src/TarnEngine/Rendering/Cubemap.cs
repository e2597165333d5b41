namespace TarnEngine;

/// <summary>
/// Six square RGBA32 faces seen from the centre, for looking up a colour by direction (environment
/// reflections). Each face is stored bottom row first, as it appears looking along its axis with +y up
/// (for the ±y faces: +x right and -z, respectively +z, up). A content file "name.cubemap.png" is one image
/// of the six faces side by side in <see cref="CubemapFace"/> order. The device uploads all faces on first
/// use and again after every <see cref="Apply"/>.
/// </summary>
public sealed class Cubemap : Texture
{
    private readonly byte[][] faces = new byte[6][];
    private int size;

    public Cubemap(int width, TextureFormat textureFormat, bool mipChain)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        Allocate(width);
        format = textureFormat;
        this.mipChain = mipChain;
        wrapMode = TextureWrapMode.Clamp;
    }

    public override int width => size;
    public override int height => size;
    public TextureFormat format { get; private set; }
    public bool mipChain { get; }

    /// <summary>Counts applied changes; the device re-uploads when it changes.</summary>
    internal int updateCount { get; private set; }

    /// <summary>One face's RGBA32 pixels, bottom row first.</summary>
    internal ReadOnlySpan<byte> FacePixels(CubemapFace face) => faces[Index(face)];

    public Color GetPixel(CubemapFace face, int x, int y)
    {
        var p = faces[Index(face)];
        var i = ((System.Math.Clamp(y, 0, size - 1) * size) + System.Math.Clamp(x, 0, size - 1)) * 4;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(CubemapFace face, int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= size || y >= size)
            return;
        Color32 c = color;
        var p = faces[Index(face)];
        var i = ((y * size) + x) * 4;
        (p[i], p[i + 1], p[i + 2], p[i + 3]) = (c.r, c.g, c.b, c.a);
    }

    /// <summary>Sets a whole face, bottom row first.</summary>
    /// <exception cref="ArgumentException">The array does not hold width × width colours.</exception>
    public void SetPixels(Color[] colors, CubemapFace face)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != size * size)
            throw new ArgumentException($"SetPixels needs {size * size} colours for a {size}x{size} face, got {colors.Length}.", nameof(colors));
        var p = faces[Index(face)];
        for (var i = 0; i < colors.Length; i++)
        {
            Color32 c = colors[i];
            (p[i * 4], p[(i * 4) + 1], p[(i * 4) + 2], p[(i * 4) + 3]) = (c.r, c.g, c.b, c.a);
        }
    }

    /// <summary>Makes pixel changes visible to the graphics device.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => updateCount++;

    /// <summary>The average colour of the six faces, each texel weighted by the solid angle it covers.</summary>
    public Color AverageColor()
    {
        double r = 0, g = 0, b = 0, total = 0;
        for (var f = 0; f < 6; f++)
        {
            var p = faces[f];
            for (var y = 0; y < size; y++)
            {
                var v = ((y + 0.5) / size * 2.0) - 1.0;
                for (var x = 0; x < size; x++)
                {
                    var u = ((x + 0.5) / size * 2.0) - 1.0;
                    var w = System.Math.Pow(1.0 + (u * u) + (v * v), -1.5);
                    var i = ((y * size) + x) * 4;
                    r += p[i] * w;
                    g += p[i + 1] * w;
                    b += p[i + 2] * w;
                    total += w;
                }
            }
        }
        var k = 1.0 / (255.0 * total);
        return new Color((float)(r * k), (float)(g * k), (float)(b * k), 1f);
    }

    /// <summary>
    /// Replaces size and pixels with a decoded strip of six square faces side by side (width six times
    /// the height). False, leaving the cube map as it was, when the bytes are no image or not such a strip.
    /// </summary>
    public bool LoadStrip(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var pixels = ImageCodec.Decode(data, out var w, out var h, out var alpha);
        if (pixels is null || h <= 0 || w != h * 6)
            return false;
        Allocate(h);
        for (var f = 0; f < 6; f++)
        {
            for (var y = 0; y < h; y++)
                pixels.AsSpan(((y * w) + (f * h)) * 4, h * 4).CopyTo(faces[f].AsSpan(y * h * 4));
        }
        format = alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        updateCount++;
        return true;
    }

    private void Allocate(int faceSize)
    {
        size = faceSize;
        for (var f = 0; f < 6; f++)
            faces[f] = new byte[faceSize * faceSize * 4];
    }

    private static int Index(CubemapFace face) =>
        face is >= CubemapFace.PositiveX and <= CubemapFace.NegativeZ ? (int)face : throw new ArgumentOutOfRangeException(nameof(face), face, "not a cube face");
}
