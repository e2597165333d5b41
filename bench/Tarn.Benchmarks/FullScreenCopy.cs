using TarnEngine;
using TarnEngine.Rendering;
using EngineCamera = TarnEngine.Rendering.Camera;

namespace Tarn.Benchmarks;

/// <summary>
/// The least an image effect costs: the camera drawn into temporary colour and depth targets of the
/// screen's size, then one plain full-screen copy of the colour to the window, the targets given back.
/// </summary>
public sealed class FullScreenCopy : ScriptBehaviour
{
    private EngineCamera? cam;
    private RenderTexture? color;
    private RenderTexture? depth;

    protected override void OnPreRender()
    {
        cam ??= GetComponent<EngineCamera>();
        if (cam == null)
            return;
        color = RenderTexture.GetTemporary(Screen.width, Screen.height, 0);
        depth = RenderTexture.GetTemporary(Screen.width, Screen.height, 24, RenderTextureFormat.Depth);
        cam.SetTargetBuffers(color, depth);
    }

    protected override void OnPostRender()
    {
        if (cam == null || color == null)
            return;
        Graphics.Blit(color, null);
        cam.SetTargetBuffers(null, null);
        RenderTexture.ReleaseTemporary(color);
        RenderTexture.ReleaseTemporary(depth);
        color = null;
        depth = null;
    }
}
