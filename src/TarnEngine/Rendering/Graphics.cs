using TarnEngine.Hosting;

namespace TarnEngine.Rendering;

/// <summary>Drawing outside the renderers: blits between textures and one-frame mesh draws.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> (the screen when null).</summary>
    public static void Blit(Texture source, RenderTexture? dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        Blit(source, dest, CopyMaterial, 0);
    }

    /// <summary>
    /// Draws a quad over all of <paramref name="dest"/> with the material's pass (-1: every pass),
    /// <paramref name="source"/> set as its "_MainTex". The quad's uv (0, 0) is the bottom-left of both.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (Engine.Current?.Host.Graphics is not IRenderDevice device)
            return;
        RenderPipeline.Blit(device, source, dest, material, pass);
        RenderTexture.active = dest;
    }

    /// <summary>Draws a mesh once, in this frame's render of <paramref name="camera"/> (every camera when null), on a layer.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0,
        MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        RenderPipeline.DrawMeshOnce(mesh, matrix, material, layer, camera, submeshIndex, properties);
    }

    /// <summary>Draw calls and program switches of the last rendered frame.</summary>
    public static int drawCallsLastFrame => EngineWorld.Current.State<RenderPipelineState>().drawCalls;

    public static int programSwitchesLastFrame => EngineWorld.Current.State<RenderPipelineState>().programSwitches;

    private static Material CopyMaterial
    {
        get
        {
            var state = EngineWorld.Current.State<RenderPipelineState>();
            return state.copyMaterial is { isDestroyed: false } m ? m : (state.copyMaterial = new Material(Shader.Find(RenderBuiltInShaders.BlitCopyName)!));
        }
    }
}
