/*
 * Answers depth requests through two GetDepth overloads over one cache of DepthItem per source
 * camera. The culling-mask overload renders at once; the tag overload records a command buffer
 * that the source camera runs during its own rendering. Both start with SupportDepthGen, which
 * initialises on first use, and return the white texture when no depth can be made.
 * RegisterToDepthLayer and UnRegisterFromDepthLayer feed the tag mode and mark affected items for
 * a new recording. A change of active scene clears the cache.
 */
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;
using System.Diagnostics.CodeAnalysis;

namespace VeskFramework;

/// <summary>
/// The client's one depth-texture generator: half-resolution scene depth of a camera, white at the far
/// end. Depth-camera mode renders a hidden copy of the camera with a replacement shader; command-buffer
/// mode draws only the renderers registered under a tag, before the camera's opaque pass. Results are
/// reused per camera while it stands still, for under a second. Main thread only.
/// </summary>
public static class CustomDepthGen
{
    public static Dictionary<Camera, DepthItem> DepthCache => S.DepthCache;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string shaderName = "Hidden/VeskShader/RenderDepthTexture";
    private static readonly Action<Scene, Scene> ActiveSceneChanged = OnActiveSceneChanged;

    /// <summary>Set by scripts: every request answers white and nothing is drawn.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static bool ForceDisable;

    /// <summary>
    /// One of the two texture formats is enough, but shader and material are both required.
    /// ForceDisable is tested on each call and undoes no initialisation, so clearing it brings
    /// depth back at once.
    /// </summary>
    public static bool SupportDepthGen()
    {
        Init();
        return !ForceDisable && (S.supportRHalf || S.supportDepth) && S.depthGenShader != null && S.depthGenMaterial != null;
    }

    private static void Init()
    {
        if (S.hasInit)
            return;
        // Set before the lookups, so a missing shader is not searched for on every request. A
        // later change of shaderName therefore takes effect only after Forget or in a new client
        // world.
        S.hasInit = true;
        S.supportRHalf = SystemInfo.SupportsRenderTextureFormat((int)RenderTextureFormat.RHalf);
        S.supportDepth = SystemInfo.SupportsRenderTextureFormat((int)RenderTextureFormat.Depth);
        // The delegate is static while hasInit is kept per world, so removing it first leaves a
        // single hook when another world initialises.
        SceneManager.activeSceneChanged -= ActiveSceneChanged;
        SceneManager.activeSceneChanged += ActiveSceneChanged;
        S.depthGenShader = Shader.Find(shaderName);
        if (S.depthGenShader != null)
            S.depthGenMaterial = new Material(S.depthGenShader) { name = "CustomDepthGen" };
    }

    /// <summary>Starts over for a new engine run: no cache, no registrations, initialised again on the next request.</summary>
    internal static void Forget()
    {
        // Lets go of references only; ClearCache is the method that destroys cameras and textures.
        DepthCache.Clear();
        S.rdRegistry.Clear();
        S.hasInit = false;
        S.depthGenShader = null;
        S.depthGenMaterial = null;
    }

    public static Texture GetDepth(Camera? cam, int cullingMask)
    {
        if (!SupportDepthGen() || cam == null)
            return Texture2D.whiteTexture;
        int w = cam.pixelWidth / 2, h = cam.pixelHeight / 2;
        // The culling mask is compared here because IsValid does not look at it. A different mask
        // redraws with the same hidden camera and texture.
        if (DepthCache.TryGetValue(cam, out var item) && item.cam != null && item.cam.cullingMask == cullingMask && IsValid(item, cam, w, h))
            return item.depthRT!;
        if (item is null)
        {
            item = new DepthItem { cam = MakeDepthCamera(cam) };
            DepthCache[cam] = item;
        }
        var dc = item.cam!;
        // Pose and projection serve twice: for this rendering, and as the snapshot IsValid
        // compares on the next request.
        dc.cullingMask = cullingMask;
        dc.transform.position = cam.transform.position;
        dc.transform.rotation = cam.transform.rotation;
        dc.projectionMatrix = cam.projectionMatrix;
        if (item.depthRT == null || item.depthRT.width != w || item.depthRT.height != h)
        {
            // The camera gets the new texture before the old one is destroyed, so it is not left
            // pointing at a dead target.
            var old = item.depthRT;
            item.depthRT = NewDepthTexture(w, h, "CustomDepthByCam");
            dc.targetTexture = item.depthRT;
            EngineUtils.Destroy(old);
        }
        item.ts = Time.time;
        item.depthRT.DiscardContents();
        dc.RenderWithShader(S.depthGenShader!, "RenderType");
        return item.depthRT;
    }

    /// <summary>
    /// A tag without a layer answers white. The returned texture is filled only when cam reaches
    /// its opaque pass, so it is not ready when the method returns.
    /// </summary>
    public static Texture GetDepth(Camera? cam, DepthTag tag)
    {
        if (!SupportDepthGen() || cam == null || !S.rdRegistry.TryGetValue(tag, out var layer))
            return Texture2D.whiteTexture;
        int w = cam.pixelWidth / 2, h = cam.pixelHeight / 2;
        DepthCache.TryGetValue(cam, out var item);
        // Time must have moved on since the item was stamped: the buffer runs later in the frame,
        // and removing it on a second request in the same frame would leave the texture undrawn. A
        // pending recording also rules out reuse.
        if (item is not null && !item.genCmdBuf && Time.time > item.ts && IsValid(item, cam, w, h))
        {
            if (!item.useCache)
            {
                item.useCache = true;
                cam.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, item.cmdBuf!);
            }
            return item.depthRT!;
        }
        if (item is null)
        {
            item = new DepthItem { cam = MakeDepthCamera(cam) };
            DepthCache[cam] = item;
        }
        item.ts = Time.time;
        // Nothing is rendered through the hidden camera in this mode; its pose and projection are
        // the snapshot for IsValid.
        var dc = item.cam!;
        dc.transform.position = cam.transform.position;
        dc.transform.rotation = cam.transform.rotation;
        dc.projectionMatrix = cam.projectionMatrix;
        if (item.cmdBuf is null)
        {
            item.genCmdBuf = true;
            item.cmdBuf = new CommandBuffer { name = "CustomDepthGen" };
            cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, item.cmdBuf);
        }
        if (item.depthRT == null || item.depthRT.width != w || item.depthRT.height != h)
        {
            // The recorded commands name their target, so a new texture needs a new recording.
            item.genCmdBuf = true;
            var old = item.depthRT;
            item.depthRT = NewDepthTexture(w, h, "CustomDepthByCmdBuf");
            item.depthRT.DiscardContents();
            dc.targetTexture = item.depthRT;
            old?.DiscardContents();
            EngineUtils.Destroy(old);
            item.depthIdentifier = item.depthRT;
        }
        // Without the mark the earlier recording is run again as it is. Clear comes first, or the
        // old commands would stay in front of the new ones.
        if (item.genCmdBuf)
        {
            item.genCmdBuf = false;
            item.tag = tag;
            var buf = item.cmdBuf;
            buf.Clear();
            buf.SetRenderTarget(item.depthIdentifier);
            buf.ClearRenderTarget(true, true, Color.white);
            // Registration refuses null, so an entry equal to null here is a renderer destroyed
            // since then.
            layer.rdList.RemoveAll(r => r == null);
            foreach (var rd in layer.rdList)
                buf.DrawRenderer(rd, S.depthGenMaterial!, 0, -1);
            // Gives the target back to the camera, whose opaque pass follows and would otherwise
            // draw into the depth texture.
            buf.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
        }
        // Reattaches a buffer the reuse branch took off. For a still camera: drawn at 0 s,
        // detached at the next frame's request, reused until the age reaches 1 s, then attached
        // and stamped again.
        if (item.useCache)
        {
            item.useCache = false;
            cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, item.cmdBuf);
        }
        item.depthRT.DiscardContents();
        return item.depthRT;
    }

    public static void RegisterToDepthLayer(DepthTag tag, Renderer? rd)
    {
        if (rd == null)
            return;
        // Taking the renderer off every list first keeps it under one tag at most and stops a
        // repeated registration from adding it twice.
        foreach (var l in S.rdRegistry.Values)
            l.rdList.Remove(rd);
        if (!S.rdRegistry.TryGetValue(tag, out var layer))
        {
            layer = new DepthLayer { tag = tag };
            S.rdRegistry[tag] = layer;
        }
        layer.rdList.Add(rd);
        MarkRebuild(tag);
    }

    public static void UnRegisterFromDepthLayer(DepthTag tag, Renderer? rd)
    {
        if (rd == null)
            return;
        if (S.rdRegistry.TryGetValue(tag, out var layer))
            layer.rdList.Remove(rd);
        MarkRebuild(tag);
    }

    /// <summary>
    /// Returns the live list, not a copy; changing it directly marks no rebuild.
    /// </summary>
    public static List<Renderer>? GetDepthLayerRdList(DepthTag tag) => S.rdRegistry.TryGetValue(tag, out var l) ? l.rdList : null;

    /// <summary>
    /// Only sets a flag. The recording waits for the next tag request, so many registrations in a
    /// row cost one rebuild.
    /// </summary>
    private static void MarkRebuild(DepthTag tag)
    {
        foreach (var item in DepthCache.Values)
        {
            if (item.tag == tag)
                item.genCmdBuf = true;
        }
    }

    private static bool IsValid(DepthItem item, Camera cam, int w, int h)
    {
        var dc = item.cam;
        if (dc == null || item.depthRT == null)
            return false;
        if (dc.transform.position != cam.transform.position)
            return false;
        // Equal unit quaternions have a dot product of 1; this limit treats a turn of about 0.16
        // degrees as movement and ignores smaller noise.
        if (Quaternion.Dot(dc.transform.rotation, cam.transform.rotation) <= 0.999999f)
            return false;
        var a = dc.projectionMatrix;
        var b = cam.projectionMatrix;
        for (var i = 0; i < 16; i++)
        {
            if (System.Math.Abs((double)a[i] - b[i]) > 1e-6)
                return false;
        }
        return item.depthRT.width == w && item.depthRT.height == h && Time.time - item.ts < 1f;
    }

    /// <summary>
    /// Disabled, so it renders only when GetDepth asks. It survives scene loads, which is why
    /// ClearCache has to destroy it explicitly.
    /// </summary>
    private static Camera MakeDepthCamera(Camera cam)
    {
        var so = new SceneObject("DepthCam for " + cam.sceneObject.name);
        TarnEngine.Object.DontDestroyOnLoad(so);
        var dc = so.AddComponent<Camera>();
        dc.enabled = false;
        dc.CopyFrom(cam);
        dc.SetTargetBuffers(null, null);
        return dc;
    }

    /// <summary>
    /// RHalf is preferred and Depth is the fallback; SupportDepthGen has already made sure that one
    /// of them exists.
    /// </summary>
    private static RenderTexture NewDepthTexture(int w, int h, string name) =>
        new(System.Math.Max(1, w), System.Math.Max(1, h), 16, S.supportRHalf ? RenderTextureFormat.RHalf : RenderTextureFormat.Depth)
        {
            name = name,
        };

    private static void OnActiveSceneChanged(Scene from, Scene to) => ClearCache();

    /// <summary>Drops every cached depth camera and texture; the tag registry stays.</summary>
    public static void ClearCache()
    {
        foreach (var (cam, item) in DepthCache)
        {
            if (item.cam != null)
            {
                item.cam.targetTexture = null;
                EngineUtils.Destroy(item.cam.sceneObject);
            }
            EngineUtils.Destroy(item.depthRT);
            // The source camera may be gone already. A living one must lose the buffer, which
            // would otherwise keep drawing into the destroyed texture.
            if (cam != null && item.cmdBuf is not null)
                cam.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, item.cmdBuf);
        }
        DepthCache.Clear();
    }

    /// <summary>
    /// Looked up on each use, so a change of client world brings its own cache, registry and
    /// initialisation.
    /// </summary>
    private static DepthGenState S => Quarnel.ClientWorld.Current.Get(static () => new DepthGenState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class DepthGenState
    {
        public Material? depthGenMaterial;
        public Shader? depthGenShader;
        public bool hasInit;
        public bool supportDepth;
        public bool supportRHalf;
        public readonly Dictionary<DepthTag, DepthLayer> rdRegistry = [];
        public readonly Dictionary<Camera, DepthItem> DepthCache = [];
    }
}
