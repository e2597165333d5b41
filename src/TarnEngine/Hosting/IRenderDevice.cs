using TarnEngine.Rendering;

namespace TarnEngine.Hosting;

/// <summary>
/// The 3D half of a graphics device: programs, meshes, render targets and state. The render
/// pipeline reaches it by casting the host's <see cref="IGraphicsDevice"/>; a device without it
/// (the headless one) still runs culling and callbacks but draws nothing. Matrices arrive in the
/// engine's clip conventions (camera space looks down -z, depth -1..1, y up), which are GL's, so
/// the device passes them through. Valid between the frame's BeginFrame and EndFrame.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Compiles and links one program; null with the compiler's log when it fails.</summary>
    IGpuProgram? CompileProgram(string vertexSource, string fragmentSource, out string? log);

    /// <summary>Draws into a target's colour and another's depth (either may be null), or into the frame when both are null.</summary>
    void SetRenderTarget(RenderTexture? color, RenderTexture? depth);

    /// <summary>The viewport in pixels of the current target, from its bottom-left corner.</summary>
    void SetViewport(int x, int y, int width, int height);

    /// <summary>Clears the viewport's colour, depth (to far) and stencil (to 0), as asked.</summary>
    void Clear(bool color, bool depth, Color background);

    void SetRenderState(in RenderState state);

    /// <summary>Draws one sub-mesh with the bound program; the mesh is uploaded on first use and again after it changed.</summary>
    void DrawMesh(Mesh mesh, int subMesh, IGpuProgram program);

    /// <summary>Makes the GPU side of a render texture; false when the device cannot.</summary>
    bool CreateRenderTexture(RenderTexture texture);

    void ReleaseRenderTexture(RenderTexture texture);

    /// <summary>Frees a mesh's GPU copy; it is made again when drawn.</summary>
    void ReleaseMesh(Mesh mesh);

    /// <summary>
    /// Reads RGBA8 pixels, rows bottom-up, from a render texture's colour or from the frame in
    /// progress when <paramref name="source"/> is null. False when there is nothing to read.
    /// </summary>
    bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba);

    bool SupportsRenderTextureFormat(RenderTextureFormat format);

    /// <summary>Ends a run of 3D calls: the frame is the target again, with the state 2D drawing expects.</summary>
    void EndDrawing3D();
}
