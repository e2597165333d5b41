using TarnEngine;
using TarnEngine.UI;

namespace VeskFramework;

/// <summary>
/// A sprite graphic of the client's own: simple, sliced, tiled or filled, sized by its sprite in layouts,
/// and able to refuse pointer hits on the sprite's transparent pixels. Derived graphics may replace the
/// simple mesh through <see cref="GenerateSimpleSprite"/> and keep the other kinds.
/// </summary>
public class VeskImage : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    // The values are the engine image's: the mesh is built through its settings.
    public enum Type
    {
        Simple = Image.Type.Simple,
        Sliced = Image.Type.Sliced,
        Tiled = Image.Type.Tiled,
        Filled = Image.Type.Filled,
    }

    public enum FillMethod
    {
        Horizontal = Image.FillMethod.Horizontal,
        Vertical = Image.FillMethod.Vertical,
        Radial90 = Image.FillMethod.Radial90,
        Radial180 = Image.FillMethod.Radial180,
        Radial360 = Image.FillMethod.Radial360,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    // Every starting value stated: templates leave out the fields that keep them.
    private Sprite? spriteField = null;
    private Sprite? overrideSpriteField = null;
    private Type typeField = Type.Simple;
    private bool preserveAspectField = false;
    private bool fillCenterField = true;
    private FillMethod fillMethodField = FillMethod.Radial360;
    private float fillAmountField = 1f;
    private bool fillClockwiseField = true;
    private int fillOriginField = 0;
    private float eventAlphaThresholdField = 1f;
    private readonly Action<VertexHelper, bool> simpleSprite;

    public VeskImage() => simpleSprite = GenerateSimpleSprite;

    // Template storage: written as they come, repaired by OnAfterDeserialize before the first mesh.
    [SerializeField]
    public Sprite? m_Sprite { get => spriteField; set => spriteField = value; }

    [SerializeField]
    public Type m_Type { get => typeField; set => typeField = value; }

    [SerializeField]
    public bool m_PreserveAspect { get => preserveAspectField; set => preserveAspectField = value; }

    [SerializeField]
    public bool m_FillCenter { get => fillCenterField; set => fillCenterField = value; }

    [SerializeField]
    public FillMethod m_FillMethod { get => fillMethodField; set => fillMethodField = value; }

    [SerializeField]
    public float m_FillAmount { get => fillAmountField; set => fillAmountField = value; }

    [SerializeField]
    public bool m_FillClockwise { get => fillClockwiseField; set => fillClockwiseField = value; }

    [SerializeField]
    public int m_FillOrigin { get => fillOriginField; set => fillOriginField = value; }

    [SerializeField]
    public float m_EventAlphaThreshold { get => eventAlphaThresholdField; set => eventAlphaThresholdField = value; }

    public Sprite? sprite
    {
        get => spriteField;
        set { if (VeskSetPropertyUtility.SetClass(ref spriteField, value)) SetAllDirty(); }
    }

    /// <summary>Reads as the shown sprite: the override when one is set, else <see cref="sprite"/>.</summary>
    public Sprite? overrideSprite
    {
        get => overrideSpriteField ?? spriteField;
        set { if (VeskSetPropertyUtility.SetClass(ref overrideSpriteField, value)) SetAllDirty(); }
    }

    public Type type
    {
        get => typeField;
        set { if (VeskSetPropertyUtility.SetStruct(ref typeField, value)) SetVerticesDirty(); }
    }

    public bool preserveAspect
    {
        get => preserveAspectField;
        set { if (VeskSetPropertyUtility.SetStruct(ref preserveAspectField, value)) SetVerticesDirty(); }
    }

    public bool fillCenter
    {
        get => fillCenterField;
        set { if (VeskSetPropertyUtility.SetStruct(ref fillCenterField, value)) SetVerticesDirty(); }
    }

    /// <summary>A new method starts again from origin 0.</summary>
    public FillMethod fillMethod
    {
        get => fillMethodField;
        set
        {
            if (!VeskSetPropertyUtility.SetStruct(ref fillMethodField, value))
                return;
            SetVerticesDirty();
            fillOriginField = 0;
        }
    }

    public float fillAmount
    {
        get => fillAmountField;
        set { if (VeskSetPropertyUtility.SetStruct(ref fillAmountField, Mathf.Clamp01(value))) SetVerticesDirty(); }
    }

    public bool fillClockwise
    {
        get => fillClockwiseField;
        set { if (VeskSetPropertyUtility.SetStruct(ref fillClockwiseField, value)) SetVerticesDirty(); }
    }

    public int fillOrigin
    {
        get => fillOriginField;
        set { if (VeskSetPropertyUtility.SetStruct(ref fillOriginField, value)) SetVerticesDirty(); }
    }

    /// <summary>Least sprite alpha a pointer hit needs; 1 or more accepts the whole rectangle.</summary>
    public float eventAlphaThreshold
    {
        get => eventAlphaThresholdField;
        set => eventAlphaThresholdField = value;
    }

    public override Texture mainTexture
    {
        get
        {
            if (overrideSprite is { } s)
                return s.texture;
            return material?.mainTexture ?? s_WhiteTexture;
        }
    }

    public bool hasBorder => overrideSprite is { } s && s.border != Vector4.zero;

    /// <summary>Pixels per canvas unit of <see cref="sprite"/> (never the override) over the canvas's reference.</summary>
    public float pixelsPerUnit => ImageMesh.PixelsPerUnit(spriteField, canvas);

    public virtual float minWidth => 0f;

    public virtual float preferredWidth => ImageMesh.PreferredSize(overrideSprite, bordered, pixelsPerUnit, 0);

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight => ImageMesh.PreferredSize(overrideSprite, bordered, pixelsPerUnit, 1);

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public void SetNativeSize()
    {
        if (overrideSprite is not { } s || rectTransform is not { } rt)
            return;
        ImageMesh.SetNativeSize(rt, s, pixelsPerUnit);
        SetAllDirty();
    }

    /// <summary>Repairs a fill origin that the fill method has no corner for, and a fill amount outside 0..1.</summary>
    public void OnAfterDeserialize()
    {
        if (fillOriginField < 0)
            fillOriginField = 0;
        else if (fillMethodField is FillMethod.Horizontal or FillMethod.Vertical ? fillOriginField > 1 : fillOriginField > 3)
            fillOriginField = 0;
        fillAmountField = Mathf.Clamp01(fillAmountField);
    }

    protected override void Start()
    {
        base.Start();
        OnAfterDeserialize();
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh) =>
        ImageMesh.Generate(vh, overrideSprite, GetPixelAdjustedRect(), Pivot, color, new ImageMeshSettings((Image.Type)typeField,
            preserveAspectField, fillCenterField, pixelsPerUnit, (Image.FillMethod)fillMethodField, fillAmountField, fillClockwiseField,
            fillOriginField), simpleSprite);

    /// <summary>The simple kind: one quad over the drawing rectangle with the sprite's texture rectangle.</summary>
    protected virtual void GenerateSimpleSprite(VertexHelper vh, bool lPreserveAspect)
    {
        ArgumentNullException.ThrowIfNull(vh);
        ImageMesh.GenerateSimple(vh, Image.GeometryOf(overrideSprite), GetPixelAdjustedRect(), Pivot, color, lPreserveAspect);
    }

    public Vector4 GetDrawingDimensions(bool shouldPreserveAspect) =>
        ImageMesh.GetDrawingDimensions(Image.GeometryOf(overrideSprite), GetPixelAdjustedRect(), Pivot, shouldPreserveAspect);

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        if (eventAlphaThresholdField >= 1f)
            return true;
        var shown = overrideSprite;
        if (shown is null || rectTransform is not { } rt)
            return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local))
            return false;
        var r = GetPixelAdjustedRect();
        local.x += rt.pivot.x * r.width;
        local.y += rt.pivot.y * r.height;
        // Without its own sprite there is no rectangle to map through; accept, as for the other cases without a usable sprite.
        if (spriteField is null)
            return true;
        local = MapCoordinate(local, r);
        var t = shown.textureRect;
        var n = new Vector2(local.x / t.width, local.y / t.height);
        var tex = shown.texture;
        var u = Mathf.Lerp(t.x, t.xMax, n.x) / tex.width;
        var v = Mathf.Lerp(t.y, t.yMax, n.y) / tex.height;
        return tex.GetPixelBilinear(u, v).a >= eventAlphaThresholdField;
    }

    /// <summary>A point from the rectangle's lower-left corner, in <see cref="sprite"/> pixels.</summary>
    public Vector2 MapCoordinate(Vector2 local, Rect rect)
    {
        var s = spriteField?.rect ?? default;
        if (typeField is Type.Simple or Type.Filled)
            return new Vector2(local.x * s.width / rect.width, local.y * s.height / rect.height);

        var border = spriteField?.border ?? Vector4.zero;
        var adjusted = ImageMesh.GetAdjustedBorders(border / pixelsPerUnit, rect);
        for (var i = 0; i < 2; i++)
        {
            var rs = rect.size[i];
            var ss = s.size[i];
            if (local[i] <= adjusted[i])
                continue;
            if (rs - local[i] <= adjusted[i + 2])
            {
                local[i] -= rs - ss;
                continue;
            }
            if (typeField == Type.Sliced)
            {
                var f = Mathf.InverseLerp(adjusted[i], rs - adjusted[i + 2], local[i]);
                local[i] = Mathf.Lerp(border[i], ss - border[i + 2], f);
            }
            else
            {
                var span = ss - border[i] - border[i + 2];
                local[i] -= adjusted[i];
                local[i] = span > 0f ? Repeat(local[i], span) : 0f;
                local[i] += border[i];
            }
        }
        return local;
    }

    private Vector2 Pivot => rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);

    private static float Repeat(float t, float length)
    {
        var r = t % length;
        return r < 0f ? r + length : r;
    }

    /// <summary>A sliced or tiled image is sized by its sprite's borders in layouts, any other type by the sprite's pixels.</summary>
    private bool bordered => typeField is Type.Sliced or Type.Tiled;
}
