/*
 * Merges UI meshes into shared vertex and index buffers and submits them as few draws, in the
 * order they arrive. The calls go Begin, any number of Add, then End. Add flushes the current
 * batch when the next mesh needs different state, and End flushes the last one. Flush brings
 * stencil and scissor up to date, then draws either through the device's triangle call or, for a
 * material with its own shader, through DrawThroughMaterial with a pooled mesh. The device fields
 * mirror the masks last set, so unchanged masks are not sent again.
 */
using TarnEngine.Hosting;
using TarnEngine.Rendering;

namespace TarnEngine.UI;

/// <summary>
/// Collects consecutive graphic meshes that draw alike (material, texture, stencil, clip) into one
/// draw. The buffers grow to the largest batch seen and are reused, so a steady frame allocates nothing.
/// A batch whose material has a shader of its own draws through that shader's passes as a mesh; the
/// default UI shader keeps to the device's 2D batch.
/// </summary>
internal sealed class Batcher
{
    /// <summary>
    /// The four vertex arrays share one length, which Ensure relies on when it tests only this one.
    /// Entries beyond vertexCount are leftovers from earlier batches.
    /// </summary>
    private Vector2[] positions = new Vector2[1024];
    private Vector2[] uvs = new Vector2[1024];
    private Vector2[] uv1s = new Vector2[1024];
    private Color32[] colors = new Color32[1024];
    private int[] indices = new int[1536];
    private int vertexCount;
    private int indexCount;
    private IGraphicsDevice? device;
    private IMaskingDevice? masking;
    private Material? material;
    private Texture? texture;
    private bool custom;
    private bool withUv1;
    private AdditionalCanvasShaderChannels batchChannels;
    private int targetWidth;
    private int targetHeight;
    private Shader? defaultShader;
    // One mesh per material batch of the frame, in draw order: a steady canvas refills the same
    // mesh's vertices each frame and keeps its triangles, so the device reuses its buffers.
    private readonly List<Mesh> meshes = [];
    /// <summary>
    /// Holds, by the same index as meshes, a copy of the triangles last given to each mesh, for
    /// comparison with the new ones.
    /// </summary>
    private readonly List<int[]> meshTriangles = [];
    private int meshFrame = -1;
    private int meshesUsed;
    private MaterialPropertyBlock? block;
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private StencilState stencil;
    private bool clipped;
    private Rect clip;
    /// <summary>
    /// What the device is believed to have set, as opposed to stencil and clip, which belong to the
    /// batch being collected.
    /// </summary>
    private StencilState deviceStencil;
    private bool deviceClipped;
    private Rect deviceClip;

    /// <summary>
    /// Counts flushed batches since Begin and stays readable after End.
    /// </summary>
    public int drawCalls;

    /// <summary>Starts drawing on <paramref name="target"/>, into <paramref name="texture"/> when the 2D batch was pointed there, else the frame.</summary>
    public void Begin(IGraphicsDevice target, RenderTexture? texture)
    {
        device = target;
        targetWidth = texture?.width ?? System.Math.Max(1, Screen.width);
        targetHeight = texture?.height ?? System.Math.Max(1, Screen.height);
        masking = target as IMaskingDevice;
        drawCalls = 0;
        vertexCount = 0;
        indexCount = 0;
        material = null;
        texture = null;
        custom = false;
        // No call is made to the device here, so it must arrive with stencil off and no scissor;
        // End leaves it that way for the next Begin.
        deviceStencil = StencilState.Off;
        deviceClipped = false;
    }

    public void Add(CanvasRenderer r, Material? mat, Texture? tex, bool hasClip, Rect clipRect, AdditionalCanvasShaderChannels channels)
    {
        var st = CanvasRenderer.StencilOf(mat);
        // The flush must come before the fields below are overwritten, as it draws with the old
        // batch's values. Clip rectangles matter only when clipping is on, and channels only for
        // custom batches, since the 2D call takes no second texture coordinates.
        if (vertexCount > 0 && (!ReferenceEquals(mat, material) || !ReferenceEquals(tex, texture) || st != stencil ||
                                hasClip != clipped || (hasClip && clipRect != clip) || (custom && channels != batchChannels)))
            Flush();
        if (vertexCount == 0)
        {
            // Decided on the batch's first mesh and valid for the rest, because a change of
            // material starts a new batch. It also guards the cast to IRenderDevice in Flush.
            custom = device is IRenderDevice && mat?.shader is { isDestroyed: false } s && !ReferenceEquals(s, DefaultShader);
            withUv1 = custom && (channels & AdditionalCanvasShaderChannels.TexCoord1) != 0;
            batchChannels = channels;
        }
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
        if (withUv1)
            Array.Copy(r.uv1s, 0, uv1s, vertexCount, n);
        // A mesh's indices count from its own first vertex, so they shift by the vertices already
        // collected: behind a batch of 4, the triangle 0, 1, 2 becomes 4, 5, 6.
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
                // Rounds outwards, so partly covered pixels stay visible: x from 10.4 to 20.2
                // gives x 10 and width 21 - 10 = 11.
                var (x, y, w, h) = Scissor(clip);
                masking.SetScissor(clipped, x, y, w, h);
                deviceClipped = clipped;
                deviceClip = clip;
            }
        }
        if (custom)
            DrawThroughMaterial((IRenderDevice)device);
        else
            device.DrawTriangles(texture as ITextureSource, positions.AsSpan(0, vertexCount), uvs.AsSpan(0, vertexCount),
                colors.AsSpan(0, vertexCount), indices.AsSpan(0, indexCount));
        drawCalls++;
        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>
    /// Cached until the shader is destroyed, then fetched again from the default graphic material.
    /// </summary>
    private Shader DefaultShader => defaultShader is { isDestroyed: false } s ? s : (defaultShader = Graphic.defaultGraphicMaterial.shader);

    private void DrawThroughMaterial(IRenderDevice target)
    {
        var n = vertexCount;
        // Slots restart only when the frame number changes, not at Begin, so several Begin and End
        // rounds in one frame do not refill a mesh that was already drawn with.
        if (meshFrame != Time.frameCount)
        {
            meshFrame = Time.frameCount;
            meshesUsed = 0;
        }
        if (meshesUsed == meshes.Count)
        {
            meshes.Add(new Mesh { name = "CanvasBatch" });
            meshTriangles.Add([]);
        }
        var slot = meshesUsed++;
        var mesh = meshes[slot];
        // Exact-size arrays: the mesh's vertex count is its arrays' length.
        var v = mesh.vertexCount == n ? mesh.vertices : new Vector3[n];
        var uv = mesh.uv.Length == n ? mesh.uv : new Vector2[n];
        var c = mesh.colors.Length == n ? mesh.colors : new Color[n];
        for (var i = 0; i < n; i++)
        {
            v[i] = new Vector3(positions[i].x, positions[i].y, 0f);
            uv[i] = uvs[i];
            c[i] = colors[i];
        }
        if (withUv1)
        {
            var uv2 = mesh.uv2.Length == n ? mesh.uv2 : new Vector2[n];
            Array.Copy(uv1s, uv2, n);
            mesh.uv2 = uv2;
        }
        else if (mesh.uv2.Length != 0)
            mesh.uv2 = [];
        mesh.vertices = v;
        mesh.uv = uv;
        mesh.colors = c;
        var triangles = meshTriangles[slot];
        if (mesh.subMeshCount != 1 || !triangles.AsSpan().SequenceEqual(indices.AsSpan(0, indexCount)))
        {
            // Has to be a copy, because the shared index buffer is overwritten by the next batch.
            triangles = indices.AsSpan(0, indexCount).ToArray();
            mesh.SetTriangles(triangles, 0);
            meshTriangles[slot] = triangles;
        }
        block ??= new MaterialPropertyBlock();
        // Without this, a batch that has no texture would inherit the previous batch's.
        block.Clear();
        if (texture is not null)
            block.SetTexture(MainTexId, texture);
        RenderPipeline.DrawCanvasBatch(target, mesh, material!, block, stencil, clipped ? Scissor(clip) : null, targetWidth, targetHeight);
        // The material's draw leaves the device's 2D state as it found none: masks are set again.
        deviceStencil = StencilState.Off;
        deviceClipped = false;
    }

    /// <summary>The whole pixels a clip rectangle touches.</summary>
    private static (int x, int y, int width, int height) Scissor(Rect r) =>
        ((int)MathF.Floor(r.xMin), (int)MathF.Floor(r.yMin),
            (int)MathF.Ceiling(r.xMax) - (int)MathF.Floor(r.xMin), (int)MathF.Ceiling(r.yMax) - (int)MathF.Floor(r.yMin));

    private void Ensure(int vertices, int indexTotal)
    {
        if (vertices > positions.Length)
        {
            // Doubling keeps regrowth rare, and a larger need is met exactly: from 1024, a need of
            // 1100 gives 2048 and one of 5000 gives 5000. Resize preserves the contents, which
            // matters as the batch's earlier meshes are already in there.
            var size = System.Math.Max(vertices, positions.Length * 2);
            Array.Resize(ref positions, size);
            Array.Resize(ref uvs, size);
            Array.Resize(ref uv1s, size);
            Array.Resize(ref colors, size);
        }
        if (indexTotal > indices.Length)
            Array.Resize(ref indices, System.Math.Max(indexTotal, indices.Length * 2));
    }
}
