using TarnEngine.Hosting;

namespace TarnEngine;

/// <summary>
/// A 2D texture with RGBA32 pixels on the CPU, rows bottom-up (pixel (0, 0) is the bottom-left).
/// The graphics device makes the GPU copy on first use and again after every <see cref="Apply"/>.
/// </summary>
public class Texture2D : Texture, ITextureSource
{
    private static AssetState S => EngineWorld.Current.State<AssetState>();

    private byte[] pixels;
    private int w;
    private int h;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false)
    {
    }


    /// <summary>A shared opaque white 4x4 texture, the answer where a texture input has nothing to give.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (S.white is { isDestroyed: false } t)
                return t;
            t = new Texture2D(4, 4) { name = "White" };
            t.GetRawTextureData().Fill(255);
            t.Apply();
            S.white = t;
            return t;
        }
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        w = width;
        h = height;
        format = textureFormat;
        this.mipChain = mipChain;
        pixels = new byte[width * height * 4];
    }

    public override int width => w;
    public override int height => h;
    public TextureFormat format { get; private set; }
    public bool mipChain { get; }

    /// <summary>Counts pixel or size changes that were applied; the device re-uploads when it changes.</summary>
    public int updateCount { get; private set; }

    int ITextureSource.Width => w;
    int ITextureSource.Height => h;
    ReadOnlySpan<byte> ITextureSource.Rgba32Pixels => pixels;
    int ITextureSource.Version => updateCount;

    /// <summary>The raw RGBA32 pixels, bottom row first. Changes need <see cref="Apply"/>.</summary>
    public Span<byte> GetRawTextureData() => pixels;

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG. Returns false and leaves the texture as it
    /// was when the bytes are not a readable image.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var decoded = ImageCodec.Decode(data, out var dw, out var dh, out var alpha);
        if (decoded is null)
            return false;
        Replace(decoded, dw, dh, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
        return true;
    }

    /// <summary>Takes over decoded RGBA32 pixels, bottom row first, as the texture's own.</summary>
    internal void Replace(byte[] rgba, int width, int height, TextureFormat textureFormat)
    {
        pixels = rgba;
        w = width;
        h = height;
        format = textureFormat;
        updateCount++;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(pixels, w, h);

    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpg(pixels, w, h, quality);

    public Color32 GetPixel32(int x, int y)
    {
        var i = Index(x, y);
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>The pixel at (x, y), coordinates clamped to the texture as with clamp sampling.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Bilinear sample at uv in 0..1.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * w - 0.5f;
        var fy = v * h - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= w || y >= h)
            return;
        Color32 c = color;
        var i = (y * w + x) * 4;
        pixels[i] = c.r;
        pixels[i + 1] = c.g;
        pixels[i + 2] = c.b;
        pixels[i + 3] = c.a;
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[w * h];
        for (int i = 0, p = 0; i < result.Length; i++, p += 4)
            result[i] = new Color32(pixels[p], pixels[p + 1], pixels[p + 2], pixels[p + 3]);
        return result;
    }

    public Color[] GetPixels()
    {
        var result = new Color[w * h];
        for (int i = 0, p = 0; i < result.Length; i++, p += 4)
            result[i] = new Color32(pixels[p], pixels[p + 1], pixels[p + 2], pixels[p + 3]);
        return result;
    }

    /// <summary>Sets every pixel, bottom row first.</summary>
    /// <exception cref="ArgumentException">The array does not hold width × height colours.</exception>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != w * h)
            throw new ArgumentException($"SetPixels32 needs {w * h} colours for a {w}x{h} texture, got {colors.Length}.", nameof(colors));
        for (int i = 0, p = 0; i < colors.Length; i++, p += 4)
        {
            pixels[p] = colors[i].r;
            pixels[p + 1] = colors[i].g;
            pixels[p + 2] = colors[i].b;
            pixels[p + 3] = colors[i].a;
        }
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != w * h)
            throw new ArgumentException($"SetPixels needs {w * h} colours for a {w}x{h} texture, got {colors.Length}.", nameof(colors));
        var c32 = new Color32[colors.Length];
        for (var i = 0; i < colors.Length; i++)
            c32[i] = colors[i];
        SetPixels32(c32);
    }

    /// <summary>Resizes the texture, clearing its pixels. Returns true.</summary>
    public bool Reinitialize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        w = width;
        h = height;
        pixels = new byte[width * height * 4];
        updateCount++;
        return true;
    }

    /// <summary>
    /// The pixels go back for the next texture of their size; what is left reads as one clear pixel, so a
    /// holder that draws the destroyed texture by mistake never sees another texture's pixels.
    /// </summary>
    private protected override void DestroyNow()
    {
        var old = pixels;
        pixels = new byte[4];
        w = h = 1;
        updateCount++;
        PixelPool.Return(old);
        base.DestroyNow();
    }

    /// <summary>Makes pixel changes visible to the graphics device.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => updateCount++;

    /// <summary>
    /// Copies a block of <see cref="Rendering.RenderTexture.active"/> (the frame when none) to (destX, destY);
    /// call <see cref="Apply"/> to draw with it. The part outside either image is skipped; without a device nothing changes.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        if (Engine.Current?.Host.Graphics is not Hosting.IRenderDevice device)
            return;
        int sx = (int)source.x, sy = (int)source.y;
        int cw = System.Math.Min((int)source.width, w - destX), ch = System.Math.Min((int)source.height, h - destY);
        if (cw <= 0 || ch <= 0 || destX < 0 || destY < 0)
            return;
        var block = new byte[cw * ch * 4];
        if (!device.ReadPixels(Rendering.RenderTexture.active, sx, sy, cw, ch, block))
            return;
        for (var row = 0; row < ch; row++)
            block.AsSpan(row * cw * 4, cw * 4).CopyTo(pixels.AsSpan(((destY + row) * w + destX) * 4));
    }

    private int Index(int x, int y) => ((System.Math.Clamp(y, 0, h - 1) * w) + System.Math.Clamp(x, 0, w - 1)) * 4;
}
