/*
 * Renders a model preview into a texture and keeps a bound UI image showing it. A caller binds an
 * image first; after that, Update decides whether a frame is wanted, Setup sizes the texture and
 * optionally fills it with the UI background, and the camera is rendered by hand with the rig's
 * lights on and the scene's ambient settings swapped out. hasRendered ties the parts together:
 * binding and pausing reset it, so one more frame is drawn even while paused. Cleanup, run on
 * disable, frees the texture but keeps the binding, so enabling again resumes with a new texture.
 */
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using TarnEngine.UI;
using Object = TarnEngine.Object;

namespace VeskFramework;

/// <summary>
/// Sits on a preview rig's camera: each frame renders that camera, under the rig's own lights and ambient
/// colours, into a render texture sized to a UI raw image's rectangle on screen and shows it there. Main thread only.
/// </summary>
[LuaClass]
public sealed class ModelPreviewHelper : ScriptBehaviour
{
    public const string UIBgExtractShaderName = "VeskShader/Scene/UIBgExtract";
    public const string RenderTargetImageShaderName = "UI/RenderTargetImage";
    private const float refAspect = 1.7777778f;

    /// <summary>
    /// Scratch buffer that MeasureImage refills on each call, so measuring every frame allocates no
    /// array.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];
    private bool pauseUpdate;
    /// <summary>
    /// True once an update has completed since the last bind, pause change or cleanup. While false,
    /// it overrides both the pause and the fingerprint check.
    /// </summary>
    private bool hasRendered;
    private float cachedAspect = 1f;
    // The fingerprint of the last render's inputs; 0 when the next update must render.
    private ulong renderedSignature;
    private Camera? previewCamera;
    private RenderTexture? renderTexture;
    private RawImage? rawImage;
    private Material? uiExtractMaterial;
    /// <summary>
    /// Collected in OnEnable only, so a light added to the rig later is not switched until the
    /// component is enabled again.
    /// </summary>
    private Light[] lights = [];
    private int uiLayer;
    private int uiBgLayer;

    [SerializeField] public float RefVertialFoV { get; set; } = 50f;

    [SerializeField] public bool KeepHorinzonalFov { get; set; }

    /// <summary>
    /// When set, the UI background layer is drawn into the texture behind the model, and every
    /// wanted update renders in full because the fingerprint is not used.
    /// </summary>
    [SerializeField] public bool EnableUIBackground { get; set; }

    [SerializeField] public Color SkyColor { get; set; } = new(0.75f, 0.78f, 0.85f, 1f);

    [SerializeField] public Color EquatorColor { get; set; } = new(0.5f, 0.5f, 0.55f, 1f);

    [SerializeField] public Color GroundColor { get; set; } = new(0.3f, 0.28f, 0.26f, 1f);

    /// <summary>The preview texture; none until the first update with a bound image.</summary>
    [LuaIgnore]
    public RenderTexture? PreviewTexture => renderTexture;

    /// <summary>Frames rendered since the component was made.</summary>
    [LuaIgnore]
    public int RenderedFrames { get; private set; }

    protected override void OnEnable()
    {
        uiLayer = LayerMask.NameToLayer("UI");
        uiBgLayer = LayerMask.NameToLayer("UIBg");
        previewCamera = GetComponent<Camera>();
        if (previewCamera != null && Application.isPlaying)
        {
            previewCamera.allowHDR = false;
            // The helper renders the camera itself, only while a frame is wanted; the engine's own pass would draw it every frame.
            previewCamera.enabled = false;
        }
        // Climbs to the topmost ancestor in an unbroken chain on this object's layer, which is
        // taken as the rig's root. A parent on another layer ends the climb, so lights beyond it
        // are left alone.
        var root = transform;
        while (root.parent is { } parent && parent.sceneObject.layer == sceneObject.layer)
            root = parent;
        lights = root.GetComponentsInChildren<Light>(true);
        // The rig's lights stay off between renders so that they do not light the rest of the
        // scene; Update turns them on just around its own render.
        SetLights(false);
    }

    protected override void OnDisable() => Cleanup();

    protected override void OnDestroy()
    {
        // The extraction material outlives disabling and is reused, so it is destroyed here and
        // not in Cleanup.
        if (uiExtractMaterial is not null)
            Object.Destroy(uiExtractMaterial);
    }

    /// <summary>
    /// A pause takes effect only after one frame has been drawn, so an image bound while paused
    /// still gets its picture.
    /// </summary>
    private bool NeedUpdate() => rawImage != null && rawImage.sceneObject.activeInHierarchy && !(pauseUpdate && hasRendered);

    protected override void Update()
    {
        // Cleanup drops the camera reference, so it is looked up again when missing.
        if (previewCamera == null)
            previewCamera = GetComponent<Camera>();
        var camera = previewCamera;
        if (camera == null || !NeedUpdate() || !Setup())
            return;
        if (KeepHorinzonalFov)
            UpdateFoV(camera);
        if (EnableUIBackground)
        {
            // Setup has already copied the UI background into the texture; clearing only depth
            // keeps that colour behind the model.
            camera.clearFlags = CameraClearFlags.Depth;
        }
        else
        {
            camera.clearFlags = CameraClearFlags.SolidColor;
            // Zero alpha leaves the area around the model transparent in the texture.
            camera.backgroundColor = new Color(0f, 0f, 0f, 0f);
        }
        SetLights(true);
        var postFx = GetComponent<PostEffectBehaviour>();
        if (postFx != null && postFx.enabled)
        {
            // An enabled post effect takes over the output: it receives the texture as its target,
            // and the camera must not write there directly.
            camera.targetTexture = null;
            postFx.targetRT = renderTexture;
            postFx.SetupCamRT();
        }
        else
        {
            camera.targetTexture = renderTexture;
            if (postFx != null)
                postFx.targetRT = null;
        }
        // Post effects and the UI background bring inputs the fingerprint does not see.
        RenderWithPreviewLighting(camera, postFx == null || !postFx.enabled);
        hasRendered = true;
        // The image may have been left disabled by binding or cleanup; it is shown only now that
        // its texture has a picture.
        rawImage!.enabled = true;
        SetLights(false);
    }

    // The rest of the scene never sees the preview's ambient light or its fog switched off.
    private void RenderWithPreviewLighting(Camera camera, bool mayKeep)
    {
        // The render settings are global, so the values are saved here and put back in the finally
        // block, which also covers the early return and a failing render.
        bool fog = RenderSettings.fog;
        var mode = RenderSettings.ambientMode;
        var sky = RenderSettings.ambientSkyColor;
        var equator = RenderSettings.ambientEquatorColor;
        var ground = RenderSettings.ambientGroundColor;
        RenderSettings.fog = false;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = SkyColor;
        RenderSettings.ambientEquatorColor = EquatorColor;
        RenderSettings.ambientGroundColor = GroundColor;
        try
        {
            // An unchanged view of unchanged content would draw the picture the texture already holds.
            var signature = mayKeep && !EnableUIBackground ? camera.RenderSignature() : 0;
            // Zero means no fingerprint and matches nothing. A frame drawn with post effects or a
            // UI background stores 0, so the first plain frame after it is rendered.
            if (hasRendered && signature != 0 && signature == renderedSignature)
                return;
            renderedSignature = signature;
            FrameProfile.Begin("preview", sceneObject.name);
            camera.Render();
            FrameProfile.End();
            RenderedFrames++;
        }
        finally
        {
            RenderSettings.fog = fog;
            RenderSettings.ambientMode = mode;
            RenderSettings.ambientSkyColor = sky;
            RenderSettings.ambientEquatorColor = equator;
            RenderSettings.ambientGroundColor = ground;
        }
    }

    private bool Setup()
    {
        if (rawImage == null)
        {
            DestroyPreviewTexture();
            return false;
        }
        var image = rawImage;
        // An image moved off the UI layer stops being updated but keeps its last picture.
        if (image.sceneObject.layer != uiLayer)
            return false;
        var canvas = EngineUtils.GetComponentInParent<Canvas>(image.sceneObject, true, true);
        if (canvas == null || canvas.rootCanvas.worldCamera is not Camera uiCamera || uiCamera == null)
            return false;
        var (width, height, anchor, bottom, left) = MeasureImage(image, uiCamera);
        // A resized image needs a new texture; destroying the old one clears the field, so the
        // block below creates the replacement and hands it to the image.
        if (renderTexture is not null && (renderTexture.width != width || renderTexture.height != height))
            DestroyPreviewTexture();
        if (renderTexture is null)
        {
            renderTexture = new RenderTexture(width, height, 16)
            {
                name = "__ModelPreview" + GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture),
                filterMode = FilterMode.Point,
            };
            image.texture = renderTexture;
        }
        renderTexture.DiscardContents();
        if (!EnableUIBackground)
            return true;
        ExtractUIBackground(uiCamera, anchor, bottom, left);
        return true;
    }

    /// <summary>The image's size in screen pixels (rounded half to even), its bottom-left corner and its two edges in the UI camera's viewport.</summary>
    [LuaIgnore]
    public (int Width, int Height, Vector2 Anchor, Vector2 Bottom, Vector2 Left) MeasureImage(RawImage image, Camera uiCamera)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(uiCamera);
        // Corners run from bottom-left through top-left and top-right to bottom-right, hence
        // indices 0, 1 and 3. With a 1920-pixel-wide screen, a bottom edge spanning 0.25 of the
        // viewport gives 480 pixels. A collapsed image still yields 1, so the texture size is
        // never zero.
        image.rectTransform!.GetWorldCorners(corners);
        var bl = (Vector2)uiCamera.WorldToViewportPoint(corners[0]);
        var tl = (Vector2)uiCamera.WorldToViewportPoint(corners[1]);
        var br = (Vector2)uiCamera.WorldToViewportPoint(corners[3]);
        var bottom = br - bl;
        var left = tl - bl;
        return (Math.Max(1, Pixels(bottom.magnitude * Screen.width)), Math.Max(1, Pixels(left.magnitude * Screen.height)), bl, bottom, left);

        // The viewport round trip leaves float noise; a thousandth of a pixel decides no half.
        static int Pixels(float size) => (int)Math.Round(Math.Round((double)size, 3), MidpointRounding.ToEven);
    }

    private void ExtractUIBackground(Camera uiCamera, Vector2 anchor, Vector2 bottom, Vector2 left)
    {
        var temp = RenderTexture.GetTemporary(uiCamera.pixelWidth, uiCamera.pixelHeight);
        temp.filterMode = FilterMode.Point;
        var active = RenderTexture.active;
        // This is the live UI camera, borrowed for one render, so each setting changed below is
        // saved first and restored straight after.
        var target = uiCamera.targetTexture;
        var mask = uiCamera.cullingMask;
        var flags = uiCamera.clearFlags;
        var background = uiCamera.backgroundColor;
        uiCamera.targetTexture = temp;
        uiCamera.clearFlags = CameraClearFlags.SolidColor;
        uiCamera.backgroundColor = new Color(0f, 0f, 0f, 0f);
        // A missing layer has a negative index, and shifting by it would select an unrelated bit;
        // an empty mask draws nothing instead.
        uiCamera.cullingMask = uiBgLayer >= 0 ? 1 << uiBgLayer : 0;
        uiCamera.Render();
        uiCamera.targetTexture = target;
        uiCamera.cullingMask = mask;
        uiCamera.clearFlags = flags;
        uiCamera.backgroundColor = background;
        if (uiExtractMaterial is null && Shader.Find(UIBgExtractShaderName) is { } shader)
            uiExtractMaterial = new Material(shader);
        if (uiExtractMaterial is not null)
        {
            // The anchor and the two edges, in viewport units, tell the shader which part of the
            // full-screen picture lies under the image.
            uiExtractMaterial.SetVector("_AxisAnchor", new Vector4(anchor.x, anchor.y, 0f, 0f));
            uiExtractMaterial.SetVector("_AxisVector", new Vector4(bottom.x, bottom.y, left.x, left.y));
            Graphics.Blit(temp, renderTexture, uiExtractMaterial);
        }
        RenderTexture.active = active;
        RenderTexture.ReleaseTemporary(temp);
    }

    /// <summary>Keeps the horizontal field of view that <see cref="RefVertialFoV"/> gives at 16:9.</summary>
    [LuaIgnore]
    public void UpdateFoV(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float aspect = camera.aspect;
        // The field of view is recomputed only when the aspect changes, so a new reference value
        // alone is not picked up until then.
        if (aspect == cachedAspect)
            return;
        cachedAspect = aspect;
        // Example: 50 degrees vertical at 16:9 is about 79.3 horizontal; on a 4:3 target that
        // converts back to about 63.7 vertical, so the sides stay in view.
        camera.fieldOfView = HorizontalToVerticalFoV(VerticalToHorizontalFoV(RefVertialFoV, refAspect), aspect);
    }

    /// <summary>
    /// Takes and returns degrees: the first constant converts to radians, and the last converts
    /// back while doubling the half angle.
    /// </summary>
    [LuaIgnore]
    public static float VerticalToHorizontalFoV(float fov, float aspect) => MathF.Atan(MathF.Tan(fov * 0.017453292f * 0.5f) * aspect) * 114.59156f;

    [LuaIgnore]
    public static float HorizontalToVerticalFoV(float fov, float aspect) => MathF.Atan(MathF.Tan(fov * 0.017453292f * 0.5f) / aspect) * 114.59156f;

    // ---- binding and freezing ----

    public void ApplyToRawImage(SceneObject go)
    {
        // The previously bound image lets go of the texture, so two images do not show the same
        // preview.
        if (rawImage != null)
            rawImage.texture = null;
        // The new image stays visible only if it already was and there is a texture to show;
        // otherwise the next completed update enables it.
        Bind(go, image => image.enabled = image.enabled && renderTexture is not null);
    }

    /// <summary>
    /// Unlike ApplyToRawImage, leaves the previous image showing the shared texture, and shows the
    /// new one at once if a frame had been drawn.
    /// </summary>
    public void ApplyToRawImageWithoutClear(SceneObject go)
    {
        bool rendered = hasRendered;
        Bind(go, image => image.enabled = rendered);
    }

    /// <summary>
    /// Passing null, or an object without a raw image, unbinds and stops updates. The texture
    /// itself is kept for the next binding.
    /// </summary>
    private void Bind(SceneObject go, Action<RawImage> setEnabled)
    {
        rawImage = go != null ? go.GetComponent<RawImage>() : null;
        if (rawImage != null)
        {
            var image = rawImage;
            setEnabled(image);
            if (Shader.Find(RenderTargetImageShaderName) is { } shader)
                image.material = new Material(shader);
            image.texture = renderTexture;
        }
        hasRendered = false;
    }

    /// <summary>The bound image keeps the current texture as a still frame; the next update makes a new one.</summary>
    public void SnapNowRawImage() => renderTexture = null;

    /// <summary>
    /// Also binds the given object's image. It frees whatever render texture that image holds,
    /// including a still left by SnapNowRawImage, which this component no longer tracks.
    /// </summary>
    public void DestroyRawImageRT(SceneObject go)
    {
        rawImage = go != null ? go.GetComponent<RawImage>() : null;
        if (rawImage != null && rawImage.texture is RenderTexture rt)
        {
            // Forgetting the shared texture here keeps it from being released a second time and
            // makes the next Setup create a new one.
            if (ReferenceEquals(rt, renderTexture))
                renderTexture = null;
            rt.Release();
            Object.Destroy(rt);
            rawImage.texture = null;
        }
    }

    /// <summary>
    /// Either value requests one fresh frame. To freeze a picture with SnapNowRawImage, pause first
    /// and let that frame be drawn; otherwise the next update replaces the still.
    /// </summary>
    public void PauseRenderUpdate(bool paused)
    {
        pauseUpdate = paused;
        hasRendered = false;
    }

    public void SetPreviewTrack(float t)
    {
        if (PreviewTrack() is { } track)
            track.SetTargetOnCurve(t);
    }

    public void MovePreviewTrack(float dt)
    {
        if (PreviewTrack() is { } track)
            track.MoveTargetOnCurve(dt);
    }

    private IPreviewTrack? PreviewTrack()
    {
        var parent = transform.parent;
        if (parent is null || PreviewTracks.Current.Find(parent) is not { } track)
            return null;
        // The target is set on each call, so the track moves this camera even if something else
        // used it before. Without a parent or a track, the callers do nothing.
        track.Target = transform;
        return track;
    }

    public void Cleanup()
    {
        if (previewCamera != null)
        {
            var postFx = previewCamera.GetComponent<PostEffectBehaviour>();
            if (postFx != null)
                postFx.targetRT = null;
            // The references to the texture are dropped from the post effect, camera and image
            // before it is destroyed below.
            previewCamera.targetTexture = null;
            previewCamera = null;
        }
        if (rawImage != null)
        {
            rawImage.enabled = false;
            rawImage.texture = null;
        }
        DestroyPreviewTexture();
        hasRendered = false;
    }

    private void DestroyPreviewTexture()
    {
        if (renderTexture is null)
            return;
        renderTexture.Release();
        Object.Destroy(renderTexture);
        renderTexture = null;
    }

    private void SetLights(bool on)
    {
        foreach (var light in lights)
        {
            // A light may have been destroyed since OnEnable collected it.
            if (light != null)
                light.enabled = on;
        }
    }
}
