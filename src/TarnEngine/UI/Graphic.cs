using TarnEngine.Events;

namespace TarnEngine.UI;

/// <summary>
/// The base of everything a canvas draws. A graphic keeps dirty marks for its vertices, its
/// material and its layout; the canvas rebuild turns marked graphics into meshes (running the
/// mesh modifiers beside it on the finished mesh) and leaves unmarked ones alone.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static GraphicState S => EngineWorld.Current.State<GraphicState>();


    private Material? materialField;
    private Color colorField = Color.white;
    private bool raycastTargetField = true;
    private Canvas? canvasField;
    private int canvasVersion = -1;
    private bool verticesDirty;
    private bool materialDirty;
    private UIAction? onDirtyLayout;
    private UIAction? onDirtyVertices;
    private UIAction? onDirtyMaterial;

    internal CanvasSystem.DrawGroup? drawGroup;
    internal int depthField = -1;

    /// <summary>The material of graphics that set none: shader "UI/Default".</summary>
    public static Material defaultGraphicMaterial =>
        S.defaultMaterialField ??= new Material(Shader.Find("UI/Default") ?? throw new InvalidOperationException("The shader UI/Default is missing.")) { name = "Default UI Material" };

    /// <summary>A white texture for graphics without one.</summary>
    public static Texture2D s_WhiteTexture
    {
        get
        {
            if (S.whiteTextureField is null)
            {
                var t = new Texture2D(4, 4) { name = "UI White" };
                var pixels = t.GetRawTextureData();
                pixels.Fill(255);
                t.Apply();
                S.whiteTextureField = t;
            }
            return S.whiteTextureField;
        }
    }

    public CanvasRenderer canvasRenderer { get; } = new();

    [SerializeField]
    public virtual Color color
    {
        get => colorField;
        set { if (SetField(ref colorField, value)) SetVerticesDirty(); }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    [SerializeField]
    public virtual bool raycastTarget
    {
        get => raycastTargetField;
        set => raycastTargetField = value;
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    [SerializeField]
    public virtual Material? material
    {
        get => materialField ?? defaultMaterial;
        set
        {
            if (ReferenceEquals(materialField, value))
                return;
            materialField = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after every material modifier beside the graphic (masks) had its say.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var mat = material ?? defaultGraphicMaterial;
            sceneObject.GetComponents(S.ModifierScratch);
            for (var i = 0; i < S.ModifierScratch.Count; i++)
            {
                if (S.ModifierScratch[i] is IMaterialModifier m && (S.ModifierScratch[i] is not Behaviour b || b.isActiveAndEnabled))
                    mat = m.GetModifiedMaterial(mat);
            }
            S.ModifierScratch.Clear();
            return mat;
        }
    }

    public virtual Texture mainTexture => s_WhiteTexture;

    /// <summary>The nearest enabled canvas at or above this graphic's object.</summary>
    public Canvas? canvas
    {
        get
        {
            if (canvasVersion != CanvasSystem.version)
            {
                canvasField = FindCanvas();
                canvasVersion = CanvasSystem.version;
            }
            return canvasField;
        }
    }

    /// <summary>This graphic's place in its canvas's draw order, or -1 while it is not drawn.</summary>
    public int depth => depthField;

    public bool isVerticesDirty => verticesDirty;

    public bool isMaterialDirty => materialDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive() || rectTransform is null)
            return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        onDirtyLayout?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive())
            return;
        verticesDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        onDirtyVertices?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive())
            return;
        materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        onDirtyMaterial?.Invoke();
    }

    /// <summary>Called each time the graphic's layout is marked dirty.</summary>
    public void RegisterDirtyLayoutCallback(UIAction action) => onDirtyLayout += action;

    public void UnregisterDirtyLayoutCallback(UIAction action) => onDirtyLayout -= action;

    /// <summary>Called each time the graphic's vertices are marked dirty.</summary>
    public void RegisterDirtyVerticesCallback(UIAction action) => onDirtyVertices += action;

    public void UnregisterDirtyVerticesCallback(UIAction action) => onDirtyVertices -= action;

    /// <summary>Called each time the graphic's material is marked dirty.</summary>
    public void RegisterDirtyMaterialCallback(UIAction action) => onDirtyMaterial += action;

    public void UnregisterDirtyMaterialCallback(UIAction action) => onDirtyMaterial -= action;

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.PreRender || IsDestroyed())
            return;
        if (verticesDirty)
        {
            UpdateGeometry();
            verticesDirty = false;
        }
        if (materialDirty)
        {
            UpdateMaterial();
            materialDirty = false;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Builds the mesh now and hands it to the canvas renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        // The helper is shared: a fill that adds nothing must not hand over the last graphic's mesh.
        var vh = S.SharedVertexHelper;
        vh.Clear();
        if (rectTransform is not null && rectTransform.rect.width >= 0f && rectTransform.rect.height >= 0f)
            OnPopulateMesh(vh);

        sceneObject.GetComponents(S.ModifierScratch);
        for (var i = 0; i < S.ModifierScratch.Count; i++)
        {
            if (S.ModifierScratch[i] is IMeshModifier m && (S.ModifierScratch[i] is not Behaviour b || b.isActiveAndEnabled))
                m.ModifyMesh(vh);
        }
        S.ModifierScratch.Clear();
        canvasRenderer.SetMesh(vh);
    }

    protected virtual void UpdateMaterial()
    {
        if (!IsActive())
            return;
        canvasRenderer.SetMaterial(materialForRendering, mainTexture);
    }

    /// <summary>Fills the mesh: by default one quad in the graphic's colour over its rect.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        ImageMesh.GeneratePlainQuad(vh, GetPixelAdjustedRect(), color);
    }

    /// <summary>The rect in local space, snapped to whole screen pixels when the canvas draws pixel-perfect in screen space.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var rt = rectTransform;
        if (rt is null)
            return default;
        var r = rt.rect;
        var c = canvas;
        if (c is null || !c.rootCanvas.pixelPerfect || c.effectiveRenderMode == RenderMode.WorldSpace || c.scaleFactor == 0f)
            return r;
        var min = PixelAdjustPoint(r.min);
        var max = PixelAdjustPoint(r.max);
        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    /// <summary>A local point moved onto the nearest screen pixel when the canvas is pixel-perfect.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var c = canvas;
        if (c is null || !c.rootCanvas.pixelPerfect || c.effectiveRenderMode == RenderMode.WorldSpace)
            return point;
        var world = transform.TransformPoint(point);
        var snapped = new Vector3(MathF.Round(world.x), MathF.Round(world.y), world.z);
        var local = transform.InverseTransformPoint(snapped);
        return new Vector2(local.x, local.y);
    }

    /// <summary>
    /// Whether a screen point hits this graphic as far as the graphic's own object and its parents
    /// decide: canvas groups that block no raycasts and raycast filters (masks among them) can refuse it.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, ICanvasCamera? eventCamera)
    {
        if (!isActiveAndEnabled)
            return false;
        var ignoreGroups = false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            var stop = false;
            for (var i = 0; i < so.componentCount; i++)
            {
                var comp = so.ComponentAt(i);
                if (comp is Canvas c && c.isActiveAndEnabled && c.overrideSorting)
                    stop = true;
                if (comp is Behaviour { isActiveAndEnabled: false })
                    continue;
                if (comp is CanvasGroup g)
                {
                    if (ignoreGroups)
                        continue;
                    if (g.ignoreParentGroups)
                        ignoreGroups = true;
                    if (!g.blocksRaycasts)
                        return false;
                    continue;
                }
                if (comp is ICanvasRaycastFilter filter && !filter.IsRaycastLocationValid(sp, eventCamera))
                    return false;
            }
            if (stop)
                return true;
        }
        return true;
    }

    private Canvas? FindCanvas()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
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

    protected override void OnEnable()
    {
        CanvasSystem.Register(this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        CanvasSystem.Unregister(this);
        canvasRenderer.Clear();
        if (rectTransform is { } rt && rt.parent is RectTransform parent)
            LayoutRebuilder.MarkLayoutForRebuild(parent);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (!IsActive())
            return;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    Transform ICanvasElement.transform => transform;
}
