namespace TarnEngine.UI;

/// <summary>
/// The root of a tree of UI graphics. A root canvas in a screen-space mode drives its own rect to
/// cover the screen: with no camera (or in overlay mode) its world space is screen pixels; with a
/// camera it stands at <see cref="planeDistance"/> in front of that camera, filling its view. A
/// nested canvas draws within its parent's order unless it overrides sorting.
/// </summary>
public class Canvas : UIBehaviour
{
    private RenderMode renderModeField;
    private ICanvasCamera? worldCameraField;
    private int sortingOrderField;
    private bool overrideSortingField;
    private float scaleFactorField = 1f;

    [SerializeField]
    public float planeDistance { get; set; } = 100f;

    [SerializeField]
    public bool pixelPerfect { get; set; }

    [SerializeField]
    public float referencePixelsPerUnit { get; set; } = 100f;

    [SerializeField]
    public AdditionalCanvasShaderChannels additionalShaderChannels { get; set; }

    [SerializeField]
    public RenderMode renderMode
    {
        get => renderModeField;
        set { if (SetField(ref renderModeField, value)) CanvasSystem.MarkOrderDirty(); }
    }

    /// <summary>The camera of the screen-space-camera and world-space modes; also the event camera of their raycasts.</summary>
    public ICanvasCamera? worldCamera
    {
        get => worldCameraField;
        set { worldCameraField = value; CanvasSystem.MarkOrderDirty(); }
    }

    [SerializeField]
    public int sortingOrder
    {
        get => sortingOrderField;
        set { if (SetField(ref sortingOrderField, value)) CanvasSystem.MarkOrderDirty(); }
    }

    [SerializeField]
    public bool overrideSorting
    {
        get => overrideSortingField;
        set { if (SetField(ref overrideSortingField, value)) CanvasSystem.MarkOrderDirty(); }
    }

    /// <summary>Screen pixels per canvas unit of a screen-space root canvas (set by its scaler).</summary>
    public float scaleFactor
    {
        get => scaleFactorField;
        set
        {
            if (value <= 0f || value == scaleFactorField)
                return;
            scaleFactorField = value;
            CanvasSystem.MarkAllVerticesDirty(this);
        }
    }

    public bool isRootCanvas => FindParentCanvas() is null;

    /// <summary>The outermost enabled canvas above this one (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c is not null; c = c.FindParentCanvas())
                root = c;
            return root;
        }
    }

    /// <summary>The render mode that applies: a nested canvas follows its root.</summary>
    public RenderMode effectiveRenderMode => rootCanvas.renderModeField;

    /// <summary>The canvas whose sorting order decides where this one draws: itself or the nearest overriding canvas above.</summary>
    internal Canvas sortingCanvas
    {
        get
        {
            for (var c = this; ; c = c.FindParentCanvas()!)
            {
                if (c.overrideSortingField || c.FindParentCanvas() is null)
                    return c;
            }
        }
    }

    public delegate void WillRenderCanvases();

    /// <summary>Raised at the start of every canvas rebuild, before layouts and meshes are brought up to date.</summary>
    public static event WillRenderCanvases? willRenderCanvases
    {
        add => EngineWorld.Current.State<CanvasSystemState>().willRenderCanvases += value;
        remove => EngineWorld.Current.State<CanvasSystemState>().willRenderCanvases -= value;
    }

    internal static void SendWillRenderCanvases() => EngineWorld.Current.State<CanvasSystemState>().willRenderCanvases?.Invoke();

    /// <summary>Rebuilds layouts and meshes now instead of at the frame's canvas rebuild.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    internal Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            for (var i = 0; i < so.componentCount; i++)
            {
                if (so.ComponentAt(i) is Canvas c && c.isActiveAndEnabled)
                    return c;
            }
        }
        return null;
    }

    /// <summary>The camera that draws this canvas, or none for overlay drawing.</summary>
    internal ICanvasCamera? drawCamera
    {
        get
        {
            var root = rootCanvas;
            return root.renderModeField == RenderMode.ScreenSpaceOverlay ? null : root.worldCameraField;
        }
    }

    /// <summary>Places a screen-space root canvas over the screen.</summary>
    internal void UpdateScreenRect(int screenWidth, int screenHeight)
    {
        if (renderModeField == RenderMode.WorldSpace || transform is not RectTransform rt)
            return;
        var scale = scaleFactorField;
        var size = new Vector2(screenWidth / scale, screenHeight / scale);
        if (rt.anchorMin != Vector2.zero)
            rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.zero)
            rt.anchorMax = Vector2.zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f))
            rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size)
            rt.sizeDelta = size;

        var cam = renderModeField == RenderMode.ScreenSpaceCamera ? worldCameraField : null;
        if (cam is null)
        {
            var pos = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f);
            if (rt.position != pos)
                rt.position = pos;
            if (rt.rotation != Quaternion.identity)
                rt.rotation = Quaternion.identity;
            SetWorldScale(rt, scale);
            return;
        }

        var ct = cam.transform;
        var worldPos = ct.position + ct.forward * planeDistance;
        if (rt.position != worldPos)
            rt.position = worldPos;
        if (rt.rotation != ct.rotation)
            rt.rotation = ct.rotation;
        var viewHeight = cam.orthographic
            ? cam.orthographicSize * 2f
            : 2f * planeDistance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        // The rect is the screen divided by the scale factor, so one rect unit is that many pixels of the view.
        SetWorldScale(rt, viewHeight * scale / System.Math.Max(1, screenHeight));
    }

    private static void SetWorldScale(RectTransform rt, float s)
    {
        var wanted = new Vector3(s, s, s);
        if (rt.localScale != wanted)
            rt.localScale = wanted;
    }

    protected override void OnEnable() => CanvasSystem.Register(this);

    protected override void OnDisable() => CanvasSystem.Unregister(this);
}
