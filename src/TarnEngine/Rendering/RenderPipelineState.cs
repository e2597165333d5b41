/*
 * Holds the working data of a render and has no methods, so the code that uses it must keep its
 * fields consistent. The readonly lists and arrays are made once with the object; they can be
 * emptied and refilled but not replaced. Helper assets start as null and the ids at -1, which lets
 * a user tell "not made yet" from a real value.
 */
using TarnEngine.Hosting;
using TarnEngine.UI;

namespace TarnEngine.Rendering;

/// <summary>One engine's render in progress: draw lists, the bound state it skips re-binding, counters, lazily made helper assets.</summary>
internal sealed class RenderPipelineState
{
    internal readonly List<DrawItem> Opaque = [];
    internal readonly List<DrawItem> Transparent = [];
    internal readonly List<CanvasSystem.DrawGroup> CanvasGroups = [];
    internal readonly List<Renderer> Visible = [];
    /// <summary>
    /// Six fixed slots that start null; a list must be put in a slot before anything is added to
    /// it.
    /// </summary>
    internal readonly List<Renderer>?[] OuterVisible = new List<Renderer>?[6];
    internal readonly List<ScriptBehaviour> Behaviours = [];
    internal readonly List<DrawItem> Immediate = [];
    internal readonly Vector4[] Planes = new Vector4[6];
    internal readonly Vector4[] SignaturePlanes = new Vector4[6];
    internal Engine? hooked;
    internal int cameraStamp;
    internal int depthOfRender;
    internal ShaderVariant? lastVariant;
    internal Material? lastMaterial;
    internal int lastMaterialVersion;
    internal MaterialPropertyBlock? lastBlock;
    internal RenderState lastState;
    /// <summary>
    /// lastState has no null to mark it as unset, so this flag, false at first, must be checked
    /// before comparing against it.
    /// </summary>
    internal bool hasState;
    internal CameraConstants constants;
    internal int drawCalls;
    internal int programSwitches;
    internal int culledLastCamera;
    /// <summary>
    /// Starts at -1 so that frame 0 already counts as a new frame.
    /// </summary>
    internal int countedFrame = -1;
    internal StencilState canvasStencil = StencilState.Off;
    internal (int x, int y, int width, int height)? canvasClip;
    internal Shader? errorShader;
    internal Material? errorMaterial;
    internal Mesh? quad;
    internal int cameraDepthTextureId = -1;
    internal RenderTexture? shadowMap;
    internal Shader? shadowCaster;
    internal Material? shadowCasterMaterial;
    internal int shadowMapTextureId = -1;
    internal int exposureId = -1;
    internal MaterialPropertyBlock? unitExposure;
    internal Mesh? skyCube;
    internal readonly List<Renderer> Gathered = [];
    internal readonly List<Renderer> Casters = [];
    internal int shadowTexId = -1;
    internal Material? copyMaterial;
}
