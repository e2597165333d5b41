using TarnEngine.Hosting;

namespace TarnEngine.UI;

/// <summary>
/// Collects consecutive graphic meshes that draw alike (material, texture, stencil, clip) into one
/// draw. The buffers grow to the largest batch seen and are reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class Batcher
{
    private Vector2[] positions = new Vector2[1024];
    private Vector2[] uvs = new Vector2[1024];
    private Color32[] colors = new Color32[1024];
    private int[] indices = new int[1536];
    private int vertexCount;
    private int indexCount;
    private IGraphicsDevice? device;
    private IMaskingDevice? masking;
    private Material? material;
    private Texture? texture;
    private StencilState stencil;
    private bool clipped;
    private Rect clip;
    private StencilState deviceStencil;
    private bool deviceClipped;
    private Rect deviceClip;

    public int drawCalls;

    public void Begin(IGraphicsDevice target)
    {
        device = target;
        masking = target as IMaskingDevice;
        drawCalls = 0;
        vertexCount = 0;
        indexCount = 0;
        material = null;
        texture = null;
        deviceStencil = StencilState.Off;
        deviceClipped = false;
    }

    public void Add(CanvasRenderer r, Material? mat, Texture? tex, bool hasClip, Rect clipRect)
    {
        var st = CanvasRenderer.StencilOf(mat);
        if (vertexCount > 0 && (!ReferenceEquals(mat, material) || !ReferenceEquals(tex, texture) || st != stencil ||
                                hasClip != clipped || (hasClip && clipRect != clip)))
            Flush();
        material = mat;
        texture = tex;
        stencil = st;
        clipped = hasClip;
        clip = clipRect;

        var n = r.vertexCount;
        var ni = r.indexCount;
        Ensure(vertexCount + n, indexCount + ni);
        Array.Copy(r.screenPositions, 0, positions, vertexCount, n);
        Array.Copy(r.uvs, 0, uvs, vertexCount, n);
        Array.Copy(r.colors, 0, colors, vertexCount, n);
        for (var i = 0; i < ni; i++)
            indices[indexCount + i] = r.indices[i] + vertexCount;
        vertexCount += n;
        indexCount += ni;
    }

    public void End()
    {
        Flush();
        if (masking is not null)
        {
            if (deviceStencil != StencilState.Off)
                masking.SetStencil(StencilState.Off);
            if (deviceClipped)
                masking.SetScissor(false, 0, 0, 0, 0);
        }
        device = null;
        masking = null;
    }

    private void Flush()
    {
        if (vertexCount == 0 || device is null)
            return;
        if (masking is not null)
        {
            if (stencil != deviceStencil)
            {
                masking.SetStencil(stencil);
                deviceStencil = stencil;
            }
            if (clipped != deviceClipped || (clipped && clip != deviceClip))
            {
                masking.SetScissor(clipped, (int)MathF.Floor(clip.xMin), (int)MathF.Floor(clip.yMin),
                    (int)MathF.Ceiling(clip.xMax) - (int)MathF.Floor(clip.xMin), (int)MathF.Ceiling(clip.yMax) - (int)MathF.Floor(clip.yMin));
                deviceClipped = clipped;
                deviceClip = clip;
            }
        }
        device.DrawTriangles(texture as ITextureSource, positions.AsSpan(0, vertexCount), uvs.AsSpan(0, vertexCount),
            colors.AsSpan(0, vertexCount), indices.AsSpan(0, indexCount));
        drawCalls++;
        vertexCount = 0;
        indexCount = 0;
    }

    private void Ensure(int vertices, int indexTotal)
    {
        if (vertices > positions.Length)
        {
            var size = System.Math.Max(vertices, positions.Length * 2);
            Array.Resize(ref positions, size);
            Array.Resize(ref uvs, size);
            Array.Resize(ref colors, size);
        }
        if (indexTotal > indices.Length)
            Array.Resize(ref indices, System.Math.Max(indexTotal, indices.Length * 2));
    }
}
