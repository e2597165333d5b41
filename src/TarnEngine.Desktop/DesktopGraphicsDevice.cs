/*
 * Draws 2D frames into an off-screen target and shows them in the window. BeginFrame sizes and
 * clears the target, draw and state calls throw outside an open frame, and Present ends the frame
 * if needed and copies the target to the window. Textures are uploaded when first drawn, cached by
 * source and refreshed when their version or size changes. Vertices wait in raylib's batch while
 * scissor, stencil and colour mask change GL at once, so the batch is flushed before such state,
 * or a texture it may use, is altered.
 */
using System.Text;
using Raylib_cs;
using TarnEngine.Hosting;
using RlColor = Raylib_cs.Color;

namespace TarnEngine.Desktop;

/// <summary>
/// Draws through raylib's GL batch into an off-screen target that is copied to the window at
/// present, so the last finished frame can still be read back after the buffers were swapped.
/// </summary>
internal sealed unsafe partial class DesktopGraphicsDevice : IGraphicsDevice, IMaskingDevice, IDisposable
{
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    /// <summary>
    /// Keyed by instance, so two sources that compare equal still get a texture each. A source
    /// stays here until ReleaseTexture or Dispose removes it, or an upload for it fails.
    /// </summary>
    private readonly Dictionary<ITextureSource, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private RenderTexture2D _target;
    private bool _hasTarget;
    /// <summary>
    /// Renderbuffer attached to _target. It is a GL object of its own and has to be deleted
    /// whenever the target is unloaded.
    /// </summary>
    private uint _depthStencil;
    private int _frameHeight;
    private bool _inFrame;
    /// <summary>
    /// Set once a frame is finished in the current target and cleared when the target is replaced,
    /// so SaveScreenshot does not save a picture nobody has drawn.
    /// </summary>
    private bool _hasFrame;
    private byte[] _utf8 = new byte[256];
    // Packed colour last given to the batch within the current draw call; -1 before the first vertex.
    private long _lastColor = -1;

    public bool IsAvailable => true;

    public void BeginFrame(Color clearColor)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame was called twice without EndFrame.");
        }

        // Keeps the target at least one pixel each way, even if the window reports a size of zero.
        EnsureTarget(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        Raylib.BeginTextureMode(_target);
        // 2D meshes come in either winding; none of them may be culled.
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(ToRaylib(clearColor));
        Rlgl.DrawRenderBatchActive();
        // A GL clear obeys the stencil write mask, so a narrower mask left by SetStencil in the
        // previous frame would let old stencil bits survive.
        GlNative.StencilMask(0xFF);
        GlNative.ClearStencil(0);
        GlNative.Clear(GlNative.StencilBufferBit);
        GlNative.Disable(GlNative.StencilTest);
        GlNative.Disable(GlNative.ScissorTest);
        _inFrame = true;
    }

    public void EndFrame()
    {
        // Doing nothing outside a frame lets Present call this whether or not the caller has
        // already ended the frame.
        if (!_inFrame)
        {
            return;
        }

        // Pending vertices must be drawn while the scissor, stencil and colour mask meant for them
        // still apply.
        Rlgl.DrawRenderBatchActive();
        GlNative.Disable(GlNative.StencilTest);
        GlNative.Disable(GlNative.ScissorTest);
        // A mask left by SetStencil would otherwise also limit the copy to the window and the next
        // frame's clear.
        GlNative.ColorMask(1, 1, 1, 1);
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        _inFrame = false;
        _hasFrame = true;
    }

    public void DrawTriangles(ITextureSource? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color32> colors, ReadOnlySpan<int> indices)
    {
        RequireFrame();
        if (uvs.Length != positions.Length || colors.Length != positions.Length)
        {
            throw new ArgumentException(
                $"Every vertex needs a position, a uv and a colour (got {positions.Length}, {uvs.Length}, {colors.Length}).");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangle indices come in threes (got {indices.Length}).", nameof(indices));
        }

        // All indices are checked before anything reaches the batch, so a bad mesh draws nothing
        // at all. As unsigned, -1 becomes 4294967295 and fails the same comparison as an index
        // that is too large.
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
            {
                throw new ArgumentException($"Index {index} is outside the {positions.Length} vertices.", nameof(indices));
            }
        }

        // TextureId may flush the batch and upload pixels, so it has to run before Begin opens the
        // new vertices.
        Rlgl.SetTexture(TextureId(texture));
        // Quads throughout: switching the batch's mode would drop the texture just set. Two triangles
        // that split a quad along one diagonal go as that quad; any other triangle repeats its last corner.
        Rlgl.Begin((int)DrawMode.Quads);
        // Other raylib drawing, such as DrawText, can change the batch's colour between calls, so
        // the first vertex must send its own.
        _lastColor = -1;
        var i = 0;
        while (i < indices.Length)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // The length test comes first, so the last triangle never reads past the end. Indices
            // 0,1,2,0,2,3 give a=0, c=2 and d=3 and go out as the quad 0-1-2-3, four vertices in
            // place of eight.
            if (i + 6 <= indices.Length && TryFourthCorner(a, c, indices[i + 3], indices[i + 4], indices[i + 5], out var d))
            {
                Vertex(positions[a], uvs[a], colors[a]);
                Vertex(positions[b], uvs[b], colors[b]);
                Vertex(positions[c], uvs[c], colors[c]);
                Vertex(positions[d], uvs[d], colors[d]);
                i += 6;
            }
            else
            {
                Vertex(positions[a], uvs[a], colors[a]);
                Vertex(positions[b], uvs[b], colors[b]);
                Vertex(positions[c], uvs[c], colors[c]);
                Vertex(positions[c], uvs[c], colors[c]);
                i += 3;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// True when the triangle (p, q, r) is (a, c, d) in some order: after (a, b, c) the two make the
    /// quad a-b-c-d, which the batch splits into exactly those two triangles.
    /// </summary>
    private static bool TryFourthCorner(int a, int c, int p, int q, int r, out int d)
    {
        // Rotates the triangle until a comes first, which keeps its winding. With a=0 and c=2, the
        // triangle 2,3,0 becomes 0,2,3.
        if (q == a)
        {
            (p, q, r) = (q, r, p);
        }
        else if (r == a)
        {
            (p, q, r) = (r, p, q);
        }

        // The corner that is not c is the fourth one. Both 0,2,3 and 0,3,2 give d=3; the reversed
        // winding is acceptable because culling is off during a frame. The value of d means
        // something only when the result is true.
        d = q == c ? r : q;
        return p == a && (q == c || r == c);
    }

    public void SetScissor(bool enabled, int x, int y, int width, int height)
    {
        RequireFrame();
        // State applies to what is drawn after it: flush what raylib has batched so far.
        Rlgl.DrawRenderBatchActive();
        if (!enabled)
        {
            GlNative.Disable(GlNative.ScissorTest);
            return;
        }

        // The frame target's GL rows run bottom-up like the engine's screen coordinates.
        GlNative.Enable(GlNative.ScissorTest);
        // GL rejects a negative size and would keep the old rectangle; zero instead clips
        // everything away.
        GlNative.Scissor(x, y, Math.Max(0, width), Math.Max(0, height));
    }

    public void SetStencil(in StencilState state)
    {
        RequireFrame();
        Rlgl.DrawRenderBatchActive();
        // The colour mask is applied before the enabled test, so it takes effect even when the
        // stencil is off, and it holds until the next SetStencil or EndFrame.
        var mask = state.colorMask;
        GlNative.ColorMask(
            (byte)((mask & Rendering.ColorWriteMask.Red) != 0 ? 1 : 0),
            (byte)((mask & Rendering.ColorWriteMask.Green) != 0 ? 1 : 0),
            (byte)((mask & Rendering.ColorWriteMask.Blue) != 0 ? 1 : 0),
            (byte)((mask & Rendering.ColorWriteMask.Alpha) != 0 ? 1 : 0));
        if (!state.enabled)
        {
            GlNative.Disable(GlNative.StencilTest);
            return;
        }

        GlNative.Enable(GlNative.StencilTest);
        GlNative.StencilFunc(GlNative.Compare(state.compare), state.reference, (uint)state.readMask);
        // Only the last operation follows the state; the other two outcomes are fixed.
        GlNative.StencilOp(0x1E00, 0x1E00, GlNative.Op(state.pass));
        GlNative.StencilMask((uint)state.writeMask);
    }

    /// <summary>
    /// Texture coordinate (0,0) lands on (x, y) and (1,1) on the opposite corner. The four corners
    /// are sent in order around the edge, as the quad mode requires.
    /// </summary>
    public void DrawQuad(ITextureSource? texture, float x, float y, float width, float height, Color color)
    {
        RequireFrame();
        Color32 tint = color;
        Rlgl.SetTexture(TextureId(texture));
        _lastColor = -1;
        Rlgl.Begin((int)DrawMode.Quads);
        Vertex(new Vector2(x, y), new Vector2(0, 0), tint);
        Vertex(new Vector2(x + width, y), new Vector2(1, 0), tint);
        Vertex(new Vector2(x + width, y + height), new Vector2(1, 1), tint);
        Vertex(new Vector2(x, y + height), new Vector2(0, 1), tint);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(ReadOnlySpan<char> text, float x, float y, int fontSize, Color color)
    {
        RequireFrame();
        // Worst-case UTF-8 size plus one byte for the terminator. A text of 100 chars needs 303 +
        // 1 = 304 bytes, so the first buffer of 256 grows to 512; later texts reuse it.
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(text, _utf8);
        // The buffer still holds earlier texts, so without this zero raylib would read on into
        // their remains.
        _utf8[length] = 0;
        fixed (byte* utf8 = _utf8)
        {
            Raylib.DrawText((sbyte*)utf8, (int)MathF.Round(x), (int)MathF.Round(ScreenSpace.ToRaylibY(y, _frameHeight)),
                fontSize, ToRaylib(color));
        }
    }

    public void ReleaseTexture(ITextureSource texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _sampling.Remove(texture);
        // A source that was never uploaded has no entry and is passed over. One that is drawn
        // again after its release is simply uploaded anew.
        if (_textures.Remove(texture, out var gpu))
        {
            // Vertices already batched may still sample it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.UnloadTexture(gpu.Id);
        }
    }

    /// <summary>
    /// Returns false when the current target holds no finished frame or the PNG cannot be encoded.
    /// A failure to write the file is thrown to the caller instead.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_inFrame)
        {
            throw new InvalidOperationException("A screenshot is taken between frames, not while one is drawn.");
        }

        if (!_hasFrame)
        {
            return false;
        }

        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // GL keeps rows bottom-up; PNG wants them top-down. The window shows no transparency, so neither does the file.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var size = 0;
            byte* png;
            fixed (byte* fileType = ".png\0"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            }

            if (png == null)
            {
                return false;
            }

            // The PNG bytes belong to raylib's allocator and the image is a separate allocation,
            // so each has its own finally and both are freed even if the write throws.
            try
            {
                File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Copies the last finished frame to the window, swaps buffers and polls events.</summary>
    internal void Present()
    {
        EndFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor((byte)0, (byte)0, (byte)0, (byte)255));
        if (_hasTarget)
        {
            // A plain copy: what the window shows is exactly the frame a screenshot saves.
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.Custom);
            var texture = _target.Texture;
            // The negative source height turns the picture over, because the target's rows run
            // bottom-up while the window is drawn top-down.
            Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
                System.Numerics.Vector2.Zero, new RlColor((byte)255, (byte)255, (byte)255, (byte)255));
            Raylib.EndBlendMode();
        }

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Dispose3D();
        foreach (var gpu in _textures.Values)
        {
            Rlgl.UnloadTexture(gpu.Id);
        }

        _textures.Clear();
        _sampling.Clear();
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            GlNative.DeleteRenderbuffer(_depthStencil);
            _hasTarget = false;
        }
    }

    private void EnsureTarget(int width, int height)
    {
        // The same target serves every frame until the render size changes.
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }

        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            GlNative.DeleteRenderbuffer(_depthStencil);
        }

        _target = Raylib.LoadRenderTexture(width, height);
        // Stays false after a failed creation, so neither Present nor Dispose touches a target
        // that does not exist.
        _hasTarget = _target.Id != 0;
        if (!_hasTarget)
        {
            throw new InvalidOperationException($"Could not create a {width}x{height} frame buffer.");
        }

        // UI masks need a stencil buffer; raylib's target has depth only.
        _depthStencil = GlNative.AttachDepthStencil(_target.Id, width, height);

        _frameHeight = height;
        // The new target has no finished picture yet; EndFrame sets this again.
        _hasFrame = false;
    }

    /// <summary>
    /// Returns the GL id to draw with, uploading first if the cached copy is missing or stale. Null
    /// gives raylib's default texture, so untextured shapes show their vertex colours. Because an
    /// upload may flush the batch, call it before Begin.
    /// </summary>
    internal uint TextureId(ITextureSource? source)
    {
        if (source is null)
        {
            return Rlgl.GetTextureIdDefault();
        }

        if (source is Rendering.RenderTexture target)
        {
            return TextureFor(target);
        }

        int width = source.Width, height = source.Height, version = source.Version;
        // The version is how a source reports new pixels: changed pixels under the same version
        // and size would go unnoticed.
        if (_textures.TryGetValue(source, out var gpu) && gpu.Version == version && gpu.Width == width && gpu.Height == height)
        {
            return gpu.Id;
        }

        var pixels = source.Rgba32Pixels;
        // Raylib receives a bare pointer and reads width * height * 4 bytes from it, so the length
        // must match exactly: 64x32 needs 8192 bytes.
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
        {
            throw new ArgumentException(
                $"A {width}x{height} texture needs {width * height * 4} bytes of RGBA pixels, not {pixels.Length}.");
        }

        // After a failed lookup gpu is all defaults, so id 0 means nothing has been uploaded for
        // this source.
        var exists = gpu.Id != 0;
        fixed (byte* data = pixels)
        {
            // Going from version 3 to 4 at 64x64 overwrites the pixels and keeps the id; going to
            // 128x128 unloads the texture and creates another.
            if (exists && gpu.Width == width && gpu.Height == height)
            {
                // Vertices already batched must still see the old pixels.
                Rlgl.DrawRenderBatchActive();
                Rlgl.UpdateTexture(gpu.Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, data);
            }
            else
            {
                if (exists)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.UnloadTexture(gpu.Id);
                }

                gpu.Id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (gpu.Id == 0)
                {
                    // Any earlier texture of this source is already unloaded, so a remaining entry
                    // would hand out a dead id.
                    _textures.Remove(source);
                    throw new InvalidOperationException($"Could not create a {width}x{height} texture.");
                }
            }
        }

        _textures[source] = new GpuTexture(gpu.Id, width, height, version);
        return gpu.Id;
    }

    private void Vertex(Vector2 position, Vector2 uv, Color32 color)
    {
        // The batch keeps the colour as state between vertices: most meshes have one colour throughout.
        var packed = (long)(uint)(color.r | (color.g << 8) | (color.b << 16) | (color.a << 24));
        // The cast to uint keeps packed between 0 and 4294967295, so it cannot equal the -1
        // marker. Opaque white shows why: its four bytes make the int -1, which becomes 4294967295
        // here.
        if (_lastColor != packed)
        {
            Rlgl.Color4ub(color.r, color.g, color.b, color.a);
            _lastColor = packed;
        }

        // Vertex2f emits a vertex with the colour and texture coordinate current at that moment,
        // so both must be set before it.
        Rlgl.TexCoord2f(uv.x, uv.y);
        Rlgl.Vertex2f(position.x, ScreenSpace.ToRaylibY(position.y, _frameHeight));
    }

    private void RequireFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("Draw calls belong between BeginFrame and EndFrame.");
        }
    }

    private static RlColor ToRaylib(Color c)
    {
        Color32 bytes = c;
        return new RlColor(bytes.r, bytes.g, bytes.b, bytes.a);
    }

    private record struct GpuTexture(uint Id, int Width, int Height, int Version);
}
