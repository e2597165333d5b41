using TarnEngine.Hosting;

namespace TarnEngine.Rendering;

/// <summary>
/// A texture cameras and blits draw into: colour RGBA8 or one half-float channel, and a depth
/// buffer of 0, 16 or 24 bits (24 carries an 8-bit stencil). Its GPU side is made on first use or
/// by <see cref="Create"/>; images read from it are bottom-up like every engine texture, so UI images
/// show it the same way up as any texture. As a texture source it has no CPU pixels: a device samples its GPU colour.
/// </summary>
public class RenderTexture : Texture, ITextureSource
{
    private static RenderTextureState S => EngineWorld.Current.State<RenderTextureState>();

    private readonly int widthValue;
    private readonly int heightValue;
    private int depthValue;
    private readonly RenderTextureFormat formatValue;
    private bool created;
    private IRenderDevice? createdOn;

    /// <exception cref="ArgumentException">A size below 1 or a depth other than 0, 16 or 24.</exception>
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width < 1 || height < 1)
            throw new ArgumentException($"A render texture needs a size of at least 1x1, not {width}x{height}.");
        widthValue = width;
        heightValue = height;
        this.depth = depth;
        formatValue = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        filterMode = FilterMode.Bilinear;
        wrapMode = TextureWrapMode.Clamp;
        name = "";
    }

    public override int width => widthValue;

    public override int height => heightValue;

    /// <summary>Bits of the depth buffer: 0, 16 or 24 (any other value above 16 means 24).</summary>
    public int depth
    {
        get => depthValue;
        set
        {
            if (value < 0)
                throw new ArgumentException($"A depth buffer cannot have {value} bits.");
            var bits = value == 0 ? 0 : value <= 16 ? 16 : 24;
            if (bits != depthValue)
                Invalidate();
            depthValue = bits;
        }
    }

    public RenderTextureFormat format => formatValue;

    int ITextureSource.Width => widthValue;
    int ITextureSource.Height => heightValue;
    ReadOnlySpan<byte> ITextureSource.Rgba32Pixels => [];
    int ITextureSource.Version => 0;

    /// <summary>The target later draws and reads default to; null is the frame.</summary>
    public static RenderTexture? active
    {
        get => S.active;
        set => S.active = value;
    }

    public bool IsCreated() => created && createdOn is not null;

    /// <summary>Makes the GPU side now; false when the device has none (headless) or refuses.</summary>
    public bool Create()
    {
        var device = Device;
        if (device is null)
            return false;
        if (IsCreated() && ReferenceEquals(createdOn, device))
            return true;
        created = device.CreateRenderTexture(this);
        createdOn = created ? device : null;
        return created;
    }

    /// <summary>Frees the GPU side; the texture is made again when next used.</summary>
    public void Release()
    {
        if (createdOn is not null)
            createdOn.ReleaseRenderTexture(this);
        created = false;
        createdOn = null;
    }

    /// <summary>Says the contents are no longer needed; GL keeps them, so this only marks the intent.</summary>
    public void DiscardContents()
    {
    }

    /// <summary>Makes sure the GPU side exists on <paramref name="device"/>.</summary>
    internal bool EnsureCreated(IRenderDevice device)
    {
        if (created && ReferenceEquals(createdOn, device))
            return true;
        created = device.CreateRenderTexture(this);
        createdOn = created ? device : null;
        return created;
    }

    /// <summary>Stands in for a lost device in tests: the texture reads as not created and is made again on use.</summary>
    internal void SimulateLoss()
    {
        Release();
    }

    /// <summary>A pooled texture of that description; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        var wanted = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        var bits = depthBuffer == 0 ? 0 : depthBuffer <= 16 ? 16 : 24;
        for (var i = S.FreeTemporaries.Count - 1; i >= 0; i--)
        {
            var t = S.FreeTemporaries[i];
            if (t.isDestroyed)
            {
                S.FreeTemporaries.RemoveAt(i);
                continue;
            }
            if (t.width == width && t.height == height && t.depth == bits && t.format == wanted)
            {
                S.FreeTemporaries.RemoveAt(i);
                return t;
            }
        }
        return new RenderTexture(width, height, bits, wanted) { name = $"TempBuffer {++S.temporaryCounter} {width}x{height}" };
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || texture.isDestroyed || S.FreeTemporaries.Contains(texture))
            return;
        if (ReferenceEquals(S.active, texture))
            S.active = null;
        S.FreeTemporaries.Add(texture);
    }

    private protected override void DestroyNow()
    {
        Release();
        S.FreeTemporaries.Remove(this);
        if (ReferenceEquals(S.active, this))
            S.active = null;
        base.DestroyNow();
    }

    private void Invalidate()
    {
        if (created)
            Release();
    }

    private static IRenderDevice? Device => Engine.Current?.Host.Graphics as IRenderDevice;
}
