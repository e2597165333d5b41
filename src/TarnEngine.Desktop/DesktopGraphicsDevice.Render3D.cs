/*
 * Draws meshes into the current framebuffer or into render textures, on a GL context shared with
 * raylib's 2D batch. A caller picks a target, viewport and render state, then draws; Enter3D opens
 * the run on the first such call and EndDrawing3D closes it. Meshes, render targets and
 * framebuffers are made when first needed and cached until they are released or Dispose3D runs.
 * Framebuffers are cached by the GL names of their textures, so releasing a render texture must
 * also drop the framebuffers that use it.
 */
using Raylib_cs;
using TarnEngine.Hosting;
using TarnEngine.Rendering;

namespace TarnEngine.Desktop;

/// <summary>
/// The 3D half of the device: programs, meshes and render targets on direct GL. A run of 3D calls
/// starts by flushing raylib's 2D batch and ends (<see cref="EndDrawing3D"/>) by restoring the
/// framebuffer, viewport and state the 2D batch draws with. Engine matrices are GL's already; front
/// faces are clockwise on screen, as the model importer winds the engine's left-handed meshes.
/// </summary>
internal sealed unsafe partial class DesktopGraphicsDevice : IRenderDevice, ICanvasTargetDevice
{
    private const int AttributeCount = 8;

    private readonly Dictionary<Mesh, GlMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GlTarget> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by the attached texture names, with 0 for no attachment. One render texture can
    /// therefore be part of several framebuffers, for example with and without its depth.
    /// </summary>
    private readonly Dictionary<(uint Color, uint Depth), uint> _framebuffers = [];
    private bool _in3D;
    /// <summary>
    /// What was bound when the 3D run began. It is put back at the end of the run, and it is also
    /// what SetRenderTarget binds when both textures are null.
    /// </summary>
    private int _savedFramebuffer;
    private int _savedX, _savedY, _savedW, _savedH;
    /// <summary>
    /// The viewport of the current 3D run, kept because Clear needs it as its scissor rectangle.
    /// </summary>
    private int _viewX, _viewY, _viewW, _viewH;
    /// <summary>
    /// Shared by all index uploads and never shrunk, so entries past the current upload's total are
    /// leftovers.
    /// </summary>
    private uint[] _indexScratch = new uint[1024];

    private sealed class GlMesh
    {
        public uint Vao;
        /// <summary>
        /// One buffer for each attribute location, then the index buffer in the last place.
        /// </summary>
        public readonly uint[] Buffers = new uint[AttributeCount + 1];
        /// <summary>
        /// Counted in indices, not bytes; DrawMesh converts them.
        /// </summary>
        public int[] Offsets = [];
        public int[] Counts = [];
        /// <summary>
        /// Version, Topology, VertexCount and SkinWeights record what was uploaded. Upload compares
        /// them with the mesh to choose between reusing, refilling and rebuilding.
        /// </summary>
        public int Version;
        public int Topology;
        public int VertexCount;
        public bool HasColors;
        public SkinWeights SkinWeights;
    }

    private sealed class GlTarget
    {
        public uint Color;
        public uint Depth;
        public int Width;
        public int Height;
        public RenderTextureFormat Format;
        /// <summary>
        /// Starts at -1 so that the first Sampling call finds a difference and sets the GL
        /// parameters.
        /// </summary>
        public FilterMode Filter = (FilterMode)(-1);
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
    }

    public IGpuProgram? CompileProgram(string vertexSource, string fragmentSource, out string? log)
    {
        Enter3D();
        return GlProgram.Compile(this, vertexSource, fragmentSource, out log);
    }

    /// <summary>
    /// Binds the framebuffer for this pair of textures, building it the first time the pair is
    /// seen. Throws when a texture cannot be created or the pair does not form a complete
    /// framebuffer.
    /// </summary>
    public void SetRenderTarget(RenderTexture? color, RenderTexture? depth)
    {
        Enter3D();
        if (color is null && depth is null)
        {
            Gl3.BindFramebuffer(Gl3.Framebuffer, (uint)_savedFramebuffer);
            return;
        }

        var c = color is null ? null : Target(color);
        var d = depth is null ? null : Target(depth);
        // A depth-format texture is all depth: it attaches as depth wherever it is named.
        uint colorTex = c is { Format: not RenderTextureFormat.Depth } ? c.Color : 0;
        // An explicit depth texture wins over a depth-format one passed as colour. The depth that
        // belongs to an ordinary colour texture is not attached by itself: the caller must pass
        // that texture as depth too, as SetCanvasTarget does.
        uint depthTex = d is not null ? d.Depth : c is { Format: RenderTextureFormat.Depth } ? c.Depth : 0;
        var key = (colorTex, depthTex);
        if (!_framebuffers.TryGetValue(key, out var fbo))
        {
            uint id;
            Gl3.GenFramebuffers(1, &id);
            fbo = id;
            Gl3.BindFramebuffer(Gl3.Framebuffer, fbo);
            if (colorTex != 0)
            {
                Gl3.FramebufferTexture2D(Gl3.Framebuffer, Gl3.ColorAttachment0, Gl3.Texture2D, colorTex, 0);
            }
            else
            {
                // With no colour attachment the draw and read buffers must be off, or GL may
                // report the framebuffer as incomplete. The setting is stored in the framebuffer,
                // so it is made only once.
                Gl3.DrawBuffer(Gl3.None);
                Gl3.ReadBuffer(Gl3.None);
            }

            if (depthTex != 0)
            {
                // A 24-bit depth buffer is made together with stencil bits, a 16-bit one without.
                // A depth-format texture is attached as depth alone, whatever its bits.
                var stencil = (d ?? c)!.Format != RenderTextureFormat.Depth && ((depth ?? color)!.depth == 24);
                Gl3.FramebufferTexture2D(Gl3.Framebuffer, stencil ? Gl3.DepthStencilAttachment : Gl3.DepthAttachment, Gl3.Texture2D, depthTex, 0);
            }

            if (Gl3.CheckFramebufferStatus(Gl3.Framebuffer) != Gl3.FramebufferComplete)
            {
                // The failed framebuffer is unbound and deleted before the throw and never enters
                // the cache, so a later call with the same pair tries again.
                Gl3.BindFramebuffer(Gl3.Framebuffer, (uint)_savedFramebuffer);
                Gl3.DeleteFramebuffers(1, &id);
                throw new InvalidOperationException(
                    $"The render target of '{color?.name}' and '{depth?.name}' is not complete (colour and depth sizes must match).");
            }

            _framebuffers[key] = fbo;
            return;
        }

        Gl3.BindFramebuffer(Gl3.Framebuffer, fbo);
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        // Must run before the fields are set, because opening a 3D run overwrites them with the
        // saved viewport.
        Enter3D();
        (_viewX, _viewY, _viewW, _viewH) = (x, y, Math.Max(1, width), Math.Max(1, height));
        Gl3.SetViewport(_viewX, _viewY, _viewW, _viewH);
    }

    public void Clear(bool color, bool depth, Color background)
    {
        Enter3D();
        if (!color && !depth)
        {
            return;
        }

        // Clears ignore the viewport: the scissor keeps them inside the camera's rectangle.
        Gl3.Enable(Gl3.ScissorTest);
        Gl3.Scissor(_viewX, _viewY, _viewW, _viewH);
        // GL clears obey the write masks, so a mask left by an earlier SetRenderState would keep
        // old contents. The masks stay open afterwards, until the next SetRenderState call sets
        // its own.
        Gl3.ColorMask(1, 1, 1, 1);
        Gl3.DepthMask(1);
        GlNative.StencilMask(0xFF);
        Gl3.ClearColor(background.r, background.g, background.b, background.a);
        Gl3.ClearDepth(1.0);
        Gl3.ClearStencil(0);
        Gl3.Clear((color ? Gl3.ColorBufferBit : 0) | (depth ? Gl3.DepthBufferBit | Gl3.StencilBufferBit : 0));
        Gl3.Disable(Gl3.ScissorTest);
    }

    public void SetRenderState(in RenderState state)
    {
        Enter3D();
        // GL writes depth only while the depth test is enabled. Always with zWrite therefore keeps
        // the test on, and the test is dropped only when nothing would be compared or written.
        if (state.zTest == CompareFunction.Disabled || (state.zTest == CompareFunction.Always && !state.zWrite))
        {
            Gl3.Disable(Gl3.DepthTest);
        }
        else
        {
            Gl3.Enable(Gl3.DepthTest);
            Gl3.DepthFunc(GlNative.Compare(state.zTest));
        }

        Gl3.DepthMask((byte)(state.zWrite ? 1 : 0));
        if (state.blend)
        {
            Gl3.Enable(Gl3.Blend);
            Gl3.BlendFunc(Gl3.BlendFactor(state.srcBlend), Gl3.BlendFactor(state.dstBlend));
        }
        else
        {
            Gl3.Disable(Gl3.Blend);
        }

        if (state.cull == CullMode.Off)
        {
            Gl3.Disable(Gl3.CullFace);
        }
        else
        {
            Gl3.Enable(Gl3.CullFace);
            Gl3.CullFaceMode(state.cull == CullMode.Back ? Gl3.Back : Gl3.Front);
        }

        var m = state.colorMask;
        // Each channel is opened or closed by its own bit, so a mask of only Red and Alpha gives
        // 1, 0, 0, 1.
        Gl3.ColorMask((byte)((m & ColorWriteMask.Red) != 0 ? 1 : 0), (byte)((m & ColorWriteMask.Green) != 0 ? 1 : 0),
            (byte)((m & ColorWriteMask.Blue) != 0 ? 1 : 0), (byte)((m & ColorWriteMask.Alpha) != 0 ? 1 : 0));
        var s = state.stencil;
        if (!s.enabled)
        {
            Gl3.Disable(Gl3.StencilTest);
        }
        else
        {
            Gl3.Enable(Gl3.StencilTest);
            GlNative.StencilFunc(GlNative.Compare(s.compare), s.reference, (uint)s.readMask);
            GlNative.StencilOp(0x1E00, 0x1E00, GlNative.Op(s.pass));
            GlNative.StencilMask((uint)s.writeMask);
        }
    }

    /// <summary>
    /// Uploads the mesh if it has changed, then draws one submesh with the state and target already
    /// set. A mesh without vertices, an empty submesh or an index out of range draws nothing.
    /// </summary>
    public void DrawMesh(Mesh mesh, int subMesh, IGpuProgram program)
    {
        Enter3D();
        var gpu = Upload(mesh);
        // The unsigned comparison also rejects negative indices, since -1 becomes 4294967295.
        if (gpu is null || (uint)subMesh >= (uint)gpu.Counts.Length || gpu.Counts[subMesh] == 0)
        {
            return;
        }

        if (!gpu.HasColors)
        {
            // While its array is disabled, attribute 2 takes this constant for each vertex, so a
            // mesh without colours draws as white. The constant belongs to the context and not to
            // the vertex array, so it is set again for each such draw.
            Gl3.VertexAttrib4f(2, 1f, 1f, 1f, 1f);
        }

        Gl3.BindVertexArray(gpu.Vao);
        // The last argument is a byte offset into the index buffer: a submesh that starts at index
        // 36 begins at byte 144.
        Gl3.DrawElements(Gl3.Triangles, gpu.Counts[subMesh], Gl3.UnsignedInt, gpu.Offsets[subMesh] * sizeof(uint));
    }

    /// <summary>
    /// Makes the GL textures behind a render texture; SetRenderTarget joins them into framebuffers
    /// later. Textures from an earlier call are released first, so a new size or format does not
    /// leak the old names.
    /// </summary>
    public bool CreateRenderTexture(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ReleaseRenderTexture(texture);
        // Making textures changes no drawing state, so a 2D draw may ask for a target mid-batch.
        Gl3.Load();
        var t = new GlTarget { Width = texture.width, Height = texture.height, Format = texture.format };
        if (t.Format != RenderTextureFormat.Depth)
        {
            var half = t.Format == RenderTextureFormat.RHalf;
            t.Color = NewTexture(half ? Gl3.R16F : Gl3.Rgba8, t.Width, t.Height, half ? Gl3.Red : Gl3.Rgba, half ? Gl3.HalfFloat : Gl3.UnsignedByte);
        }

        // Depth is the only content of a depth-format texture, so it gets at least 16 bits even
        // when 0 were asked for. For other formats 0 bits means no depth texture.
        var bits = t.Format == RenderTextureFormat.Depth ? Math.Max(16, texture.depth) : texture.depth;
        if (bits == 16)
        {
            t.Depth = NewTexture(Gl3.DepthComponent16, t.Width, t.Height, Gl3.DepthComponent, Gl3.UnsignedShort);
        }
        else if (bits == 24)
        {
            t.Depth = NewTexture(Gl3.Depth24Stencil8, t.Width, t.Height, Gl3.DepthStencil, Gl3.UnsignedInt248);
        }

        Gl3.BindTexture(Gl3.Texture2D, 0);
        _targets[texture] = t;
        Sampling(t, texture);
        return true;
    }

    /// <summary>
    /// Deletes the GL textures and the framebuffers that use them. A texture with no entry is
    /// ignored, so a second release does nothing.
    /// </summary>
    public void ReleaseRenderTexture(RenderTexture texture)
    {
        if (!_targets.Remove(texture, out var t))
        {
            return;
        }

        Gl3.Load();
        // Batched 2D vertices may still sample it.
        Rlgl.DrawRenderBatchActive();
        // GL may hand a deleted name to a new texture, and a framebuffer left under the old key
        // would then be returned for it. The keys are copied because entries are removed inside
        // the loop.
        foreach (var key in _framebuffers.Keys.ToArray())
        {
            // Zero stands for no attachment and must not match: releasing a target without depth
            // would otherwise delete each framebuffer that has no depth.
            if ((key.Color != 0 && key.Color == t.Color) || (key.Depth != 0 && key.Depth == t.Depth))
            {
                var fbo = _framebuffers[key];
                Gl3.DeleteFramebuffers(1, &fbo);
                _framebuffers.Remove(key);
            }
        }

        uint color = t.Color, depth = t.Depth;
        if (color != 0)
        {
            Gl3.DeleteTextures(1, &color);
        }

        if (depth != 0)
        {
            Gl3.DeleteTextures(1, &depth);
        }
    }

    public void ReleaseMesh(Mesh mesh)
    {
        // A mesh that was never uploaded returns here without opening a 3D run.
        if (_meshes.Remove(mesh, out var gpu))
        {
            Enter3D();
            FreeMesh(gpu);
        }
    }

    /// <summary>
    /// Copies a rectangle as four bytes per pixel, with the bottom row first as GL delivers it. A
    /// null source reads the screen. Returns false for an empty rectangle, a span that is too
    /// short, a depth-format source, or when there is nothing to read from.
    /// </summary>
    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            return false;
        }

        // Remembers whether the caller was already in a 3D run, because only a run opened by this
        // call is closed after the copy.
        var was3D = _in3D;
        Enter3D();
        int current;
        // Read before the source is bound, so that the caller's own target can be bound again
        // after the copy.
        Gl3.GetIntegerv(Gl3.FramebufferBinding, &current);
        if (source is not null)
        {
            if (!source.EnsureCreated(this) || source.format == RenderTextureFormat.Depth)
            {
                return false;
            }

            SetRenderTarget(source, null);
        }
        else
        {
            if (!_hasTarget)
            {
                return false;
            }

            // Between frames the last finished frame is what the screen shows.
            Gl3.BindFramebuffer(Gl3.Framebuffer, _inFrame ? (uint)_savedFramebuffer : _target.Id);
        }

        Gl3.PixelStorei(Gl3.PackAlignment, 1);
        fixed (byte* p = rgba)
        {
            Gl3.ReadPixels(x, y, width, height, Gl3.Rgba, Gl3.UnsignedByte, p);
        }

        Gl3.BindFramebuffer(Gl3.Framebuffer, (uint)current);
        if (!was3D)
        {
            EndDrawing3D();
        }

        return true;
    }

    public bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        format is RenderTextureFormat.ARGB32 or RenderTextureFormat.Default or RenderTextureFormat.RHalf or RenderTextureFormat.Depth;

    /// <summary>
    /// Closes the 3D run and does nothing when none is open. It goes back to whichever framebuffer
    /// was bound at the start of the run, which may be a canvas target and not the frame's own.
    /// </summary>
    public void EndDrawing3D()
    {
        if (!_in3D)
        {
            return;
        }

        _in3D = false;
        Gl3.BindVertexArray(0);
        Gl3.UseProgram(0);
        Gl3.ActiveTexture(Gl3.Texture0);
        Gl3.BindFramebuffer(Gl3.Framebuffer, (uint)_savedFramebuffer);
        Gl3.SetViewport(_savedX, _savedY, _savedW, _savedH);
        Restore2DState();
    }

    public void SetCanvasTarget(RenderTexture? target)
    {
        RequireFrame();
        // The order matters: ending the run binds the old target again, and the flush then draws
        // the queued 2D vertices there. After the switch they would land on the new target.
        EndDrawing3D();
        Rlgl.DrawRenderBatchActive();
        int width, height;
        if (target is null)
        {
            Gl3.BindFramebuffer(Gl3.Framebuffer, _target.Id);
            (width, height) = (_target.Texture.Width, _target.Texture.Height);
        }
        else
        {
            SetRenderTarget(target, target.depth > 0 ? target : null);
            // SetRenderTarget has opened a 3D run. EndDrawing3D would close it by binding the old
            // framebuffer again, so the flag and the GL state are reset by hand and the new target
            // stays bound.
            _in3D = false;
            Gl3.BindVertexArray(0);
            Gl3.UseProgram(0);
            Gl3.ActiveTexture(Gl3.Texture0);
            Restore2DState();
            (width, height) = (target.width, target.height);
        }

        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Bottom is the height and top is 0, so one unit is one pixel and y grows downwards from
        // the top left corner.
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        _frameHeight = height;
    }

    private void Restore2DState()
    {
        // The 2D batch draws without depth, with alpha blending, both windings, all channels.
        Gl3.Disable(Gl3.DepthTest);
        Gl3.DepthMask(1);
        Gl3.Enable(Gl3.Blend);
        Gl3.BlendFunc(0x0302, 0x0303);
        Gl3.Disable(Gl3.CullFace);
        // Undoes the clockwise front faces that Enter3D sets.
        Gl3.FrontFace(Gl3.Ccw);
        Gl3.ColorMask(1, 1, 1, 1);
        Gl3.Disable(Gl3.StencilTest);
        // Within a frame culling stays off, as set above; outside one it is switched on again.
        if (!_inFrame)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>True once the window's context is gone: GL names made on it must not be deleted on a later context.</summary>
    internal bool Disposed { get; private set; }

    /// <summary>Frees the meshes, targets and framebuffers made for 3D drawing.</summary>
    private void Dispose3D()
    {
        // Skipped when nothing was made, so that disposing does not open a 3D run for no reason.
        if (_meshes.Count + _targets.Count + _framebuffers.Count > 0)
        {
            Enter3D();
            foreach (var gpu in _meshes.Values)
            {
                FreeMesh(gpu);
            }

            // The keys are copied because each release removes its entry from _targets. The
            // releases also delete the framebuffers that use those textures, so the loop below
            // handles only what is left.
            foreach (var texture in _targets.Keys.ToArray())
            {
                ReleaseRenderTexture(texture);
            }

            foreach (var fbo in _framebuffers.Values)
            {
                var id = fbo;
                Gl3.DeleteFramebuffers(1, &id);
            }

            EndDrawing3D();
        }

        if (_cubemaps.Count > 0 || _blackCube != 0)
        {
            Gl3.Load();
            DisposeCubemaps();
        }

        _meshes.Clear();
        _targets.Clear();
        _framebuffers.Clear();
        Disposed = true;
    }

    /// <summary>The GL texture a material samples: the white texture for none, a target's colour (or its depth), or an uploaded image.</summary>
    internal uint TextureFor(Texture? texture)
    {
        switch (texture)
        {
            case null:
                return Rlgl.GetTextureIdDefault();
            case RenderTexture rt:
                if (rt.isDestroyed || !rt.EnsureCreated(this) || !_targets.TryGetValue(rt, out var t))
                {
                    return Rlgl.GetTextureIdDefault();
                }

                // Filter and wrap may have changed since the last use, so they are checked at each
                // lookup; the call returns at once when they have not.
                Sampling(t, rt);
                return t.Format == RenderTextureFormat.Depth ? t.Depth : t.Color;
            case ITextureSource source:
                var id = TextureId(source);
                // A cube map's filter is set in CubemapFor, not through the 2D binding used here.
                if (texture is not Cubemap)
                    Sampling(source, id, texture);
                return id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    /// <summary>A drawn texture's filter and per-axis wrap, set again only when they or its GPU texture change.</summary>
    private void Sampling(ITextureSource source, uint id, Texture texture)
    {
        // The GL name is part of the comparison because a new texture starts with GL's default
        // parameters, even when the wanted modes are the same as before.
        var want = new GlSampling(id, texture.filterMode, texture.wrapModeU, texture.wrapModeV);
        if (_sampling.TryGetValue(source, out var had) && had == want)
        {
            return;
        }

        _sampling[source] = want;
        var filter = want.Filter == FilterMode.Point ? Gl3.Nearest : Gl3.Linear;
        Gl3.BindTexture(Gl3.Texture2D, id);
        Gl3.TexParameteri(Gl3.Texture2D, Gl3.TextureMinFilter, filter);
        Gl3.TexParameteri(Gl3.Texture2D, Gl3.TextureMagFilter, filter);
        Gl3.TexParameteri(Gl3.Texture2D, Gl3.TextureWrapS, GlWrap(want.U));
        Gl3.TexParameteri(Gl3.Texture2D, Gl3.TextureWrapT, GlWrap(want.V));
    }

    private static int GlWrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Repeat => Gl3.Repeat,
        TextureWrapMode.Mirror => Gl3.MirroredRepeat,
        _ => Gl3.ClampToEdge,
    };

    private readonly Dictionary<ITextureSource, GlSampling> _sampling = new(ReferenceEqualityComparer.Instance);

    private readonly record struct GlSampling(uint Id, FilterMode Filter, TextureWrapMode U, TextureWrapMode V);

    /// <summary>
    /// Opens a 3D run unless one is open. The early return keeps the saved framebuffer and viewport
    /// from being overwritten by those of the run itself, which EndDrawing3D would then restore by
    /// mistake.
    /// </summary>
    private void Enter3D()
    {
        if (_in3D)
        {
            return;
        }

        Gl3.Load();
        // What raylib batched so far must land before 3D draws over it.
        Rlgl.DrawRenderBatchActive();
        int fbo;
        Gl3.GetIntegerv(Gl3.FramebufferBinding, &fbo);
        _savedFramebuffer = fbo;
        var vp = stackalloc int[4];
        // GL writes four integers here: x, y, width and height.
        Gl3.GetIntegerv(Gl3.Viewport, vp);
        (_savedX, _savedY, _savedW, _savedH) = (vp[0], vp[1], vp[2], vp[3]);
        (_viewX, _viewY, _viewW, _viewH) = (vp[0], vp[1], vp[2], vp[3]);
        Gl3.Disable(Gl3.ScissorTest);
        Gl3.FrontFace(Gl3.Cw);
        _in3D = true;
    }

    private GlTarget Target(RenderTexture texture)
    {
        // EnsureCreated alone is not enough: the entry that CreateRenderTexture adds to _targets
        // must be there too.
        if (!texture.EnsureCreated(this) || !_targets.TryGetValue(texture, out var t))
        {
            throw new InvalidOperationException($"The render texture '{texture.name}' could not be created.");
        }

        return t;
    }

    /// <summary>
    /// Reserves storage without filling it, so the contents are undefined until something clears or
    /// draws them. The texture stays bound and has GL's default filter, which expects mipmaps, so
    /// Sampling has to follow before it is sampled.
    /// </summary>
    private static uint NewTexture(int internalFormat, int width, int height, int format, int type)
    {
        uint id;
        Gl3.GenTextures(1, &id);
        Gl3.BindTexture(Gl3.Texture2D, id);
        Gl3.TexImage2D(Gl3.Texture2D, 0, internalFormat, width, height, 0, format, type, null);
        return id;
    }

    private static void Sampling(GlTarget t, Texture texture)
    {
        if (t.Filter == texture.filterMode && t.Wrap == texture.wrapMode)
        {
            return;
        }

        t.Filter = texture.filterMode;
        t.Wrap = texture.wrapMode;
        var filter = t.Filter == FilterMode.Point ? Gl3.Nearest : Gl3.Linear;
        var wrap = t.Wrap switch
        {
            TextureWrapMode.Repeat => Gl3.Repeat,
            TextureWrapMode.Mirror => Gl3.MirroredRepeat,
            _ => Gl3.ClampToEdge,
        };
        // Colour and depth get the same parameters, since either may be sampled; 0 marks the one
        // that was not made.
        foreach (var id in (ReadOnlySpan<uint>)[t.Color, t.Depth])
        {
            if (id == 0)
            {
                continue;
            }

            Gl3.BindTexture(Gl3.Texture2D, id);
            Gl3.TexParameteri(Gl3.Texture2D, Gl3.TextureMinFilter, filter);
            Gl3.TexParameteri(Gl3.Texture2D, Gl3.TextureMagFilter, filter);
            Gl3.TexParameteri(Gl3.Texture2D, Gl3.TextureWrapS, wrap);
            Gl3.TexParameteri(Gl3.Texture2D, Gl3.TextureWrapT, wrap);
        }

        Gl3.BindTexture(Gl3.Texture2D, 0);
    }

    /// <summary>
    /// Brings the GL copy of a mesh up to date in the cheapest way that fits: the cached copy as it
    /// is, new vertex data in the same buffers, or a full rebuild. Returns null for a mesh without
    /// vertices.
    /// </summary>
    private GlMesh? Upload(Mesh mesh)
    {
        // The quality's bones per vertex are baked into the uploaded weights, so a change re-uploads skinned meshes.
        var skinWeights = mesh.boneWeights.Length > 0 ? QualitySettings.skinWeights : default;
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.version && gpu.SkinWeights == skinWeights)
        {
            return gpu;
        }

        var n = mesh.vertexCount;
        if (n == 0)
        {
            return null;
        }

        // The index buffer, Offsets and Counts are kept on this path, so it relies on
        // topologyVersion changing whenever the triangles do.
        if (gpu is not null && gpu.VertexCount == n && gpu.Topology == mesh.topologyVersion)
        {
            // Same size and triangles (particles, ribbons rewritten each frame): refill the vertex buffers only.
            Gl3.BindVertexArray(gpu.Vao);
            Attributes(gpu, mesh, n, skinWeights);
            Gl3.BindVertexArray(0);
            Gl3.BindBuffer(Gl3.ArrayBuffer, 0);
            gpu.Version = mesh.version;
            gpu.SkinWeights = skinWeights;
            return gpu;
        }

        if (gpu is not null)
        {
            FreeMesh(gpu);
        }

        gpu = new GlMesh { Version = mesh.version, Topology = mesh.topologyVersion, VertexCount = n, SkinWeights = skinWeights };
        uint vao;
        Gl3.GenVertexArrays(1, &vao);
        gpu.Vao = vao;
        // The vertex array records the attribute pointers and the index buffer binding, so it must
        // be bound before either is set up.
        Gl3.BindVertexArray(vao);
        fixed (uint* buffers = gpu.Buffers)
        {
            Gl3.GenBuffers(gpu.Buffers.Length, buffers);
        }

        Attributes(gpu, mesh, n, skinWeights);

        var subMeshes = mesh.subMeshCount;
        gpu.Offsets = new int[subMeshes];
        gpu.Counts = new int[subMeshes];
        var total = 0;
        // The submeshes are packed one after another into one index buffer: sizes of 36 and 6 give
        // offsets 0 and 36 and a total of 42.
        for (var i = 0; i < subMeshes; i++)
        {
            var tris = mesh.GetTriangles(i);
            if (_indexScratch.Length < total + tris.Length)
            {
                // At least doubles, so that many small submeshes do not each cause a copy: 1024
                // entries grow to 2048 when 1500 are needed, and to 5000 when 5000 are.
                Array.Resize(ref _indexScratch, Math.Max(total + tris.Length, _indexScratch.Length * 2));
            }

            gpu.Offsets[i] = total;
            gpu.Counts[i] = tris.Length;
            for (var k = 0; k < tris.Length; k++)
            {
                _indexScratch[total + k] = (uint)tris[k];
            }

            total += tris.Length;
        }

        Gl3.BindBuffer(Gl3.ElementArrayBuffer, gpu.Buffers[AttributeCount]);
        fixed (uint* indices = _indexScratch)
        {
            Gl3.BufferData(Gl3.ElementArrayBuffer, total * sizeof(uint), indices, Gl3.StaticDraw);
        }

        // The vertex array is unbound first, so that later buffer bindings cannot change what it
        // recorded.
        Gl3.BindVertexArray(0);
        Gl3.BindBuffer(Gl3.ArrayBuffer, 0);
        _meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>
    /// Fills the attribute locations, whose numbers the vertex shaders' inputs must match. The
    /// vertex array must be bound. Apart from the positions, an array is used only when it has
    /// exactly one entry per vertex.
    /// </summary>
    private static void Attributes(GlMesh gpu, Mesh mesh, int n, SkinWeights skinWeights)
    {
        Attribute(gpu, 0, mesh.vertices, 3);
        Attribute(gpu, 1, mesh.uv, 2, n);
        gpu.HasColors = Attribute(gpu, 2, mesh.colors, 4, n);
        Attribute(gpu, 3, mesh.normals, 3, n);
        Attribute(gpu, 4, mesh.uv2, 2, n);
        Attribute(gpu, 5, mesh.tangents, 4, n);
        var weights = mesh.boneWeights;
        if (weights.Length == n)
        {
            var indices = new Vector4[n];
            var amounts = new Vector4[n];
            for (var i = 0; i < n; i++)
            {
                ref readonly var w = ref weights[i];
                // Bone indices are sent as floats, because Attribute describes all its data to GL
                // as floats.
                indices[i] = new Vector4(w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3);
                amounts[i] = LimitBones(new Vector4(w.weight0, w.weight1, w.weight2, w.weight3), (int)skinWeights);
            }

            Attribute(gpu, 6, indices, 4, n);
            Attribute(gpu, 7, amounts, 4, n);
        }
        else
        {
            Gl3.DisableVertexAttribArray(6);
            Gl3.DisableVertexAttribArray(7);
        }
    }

    /// <summary>Keeps the <paramref name="bones"/> largest weights of a vertex, scaled to the sum they had.</summary>
    private static Vector4 LimitBones(Vector4 w, int bones)
    {
        if (bones >= 4)
        {
            return w;
        }

        var total = w.x + w.y + w.z + w.w;
        Span<float> v = [w.x, w.y, w.z, w.w];
        for (var drop = 4 - bones; drop > 0; drop--)
        {
            var smallest = -1;
            for (var i = 0; i < 4; i++)
            {
                if (v[i] > 0f && (smallest < 0 || v[i] < v[smallest]))
                {
                    smallest = i;
                }
            }

            if (smallest < 0)
            {
                break;
            }

            v[smallest] = 0f;
        }

        var kept = v[0] + v[1] + v[2] + v[3];
        var k = kept > 0f ? total / kept : 0f;
        return new Vector4(v[0] * k, v[1] * k, v[2] * k, v[3] * k);
    }

    /// <summary>
    /// Uploads one array to its location's buffer and tells whether the location is in use. Empty
    /// data, or a length other than the expected one, disables the location, so the shader reads a
    /// constant there; an expected length of -1 accepts any length but zero.
    /// </summary>
    private static bool Attribute<T>(GlMesh gpu, uint location, T[] data, int components, int expected = -1) where T : unmanaged
    {
        if (data.Length == 0 || (expected >= 0 && data.Length != expected))
        {
            Gl3.DisableVertexAttribArray(location);
            return false;
        }

        Gl3.BindBuffer(Gl3.ArrayBuffer, gpu.Buffers[location]);
        fixed (T* p = data)
        {
            Gl3.BufferData(Gl3.ArrayBuffer, data.Length * sizeof(T), p, Gl3.StaticDraw);
        }

        // GL takes the buffer bound at this moment as the source, so the binding above must come
        // first. Each buffer holds one attribute only, so the stride is the element size, such as
        // 12 bytes for a Vector3.
        Gl3.VertexAttribPointer(location, components, Gl3.Float, 0, sizeof(T), 0);
        Gl3.EnableVertexAttribArray(location);
        return true;
    }

    /// <summary>
    /// Deletes the GL names but leaves the _meshes entry alone; callers must remove or replace it,
    /// or a later draw would use deleted buffers.
    /// </summary>
    private static void FreeMesh(GlMesh gpu)
    {
        var vao = gpu.Vao;
        Gl3.DeleteVertexArrays(1, &vao);
        fixed (uint* buffers = gpu.Buffers)
        {
            Gl3.DeleteBuffers(gpu.Buffers.Length, buffers);
        }
    }
}
