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
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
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

    private Sprite? spriteField;
    private Sprite? overrideSpriteField;
    private Type typeField;
    private bool preserveAspectField;
    private bool fillCenterField = true;
    private FillMethod fillMethodField = FillMethod.Radial360;
    private float fillAmountField = 1f;
    private bool fillClockwiseField = true;
    private int fillOriginField;
    private float eventAlphaThresholdField = 1f;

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
    public float pixelsPerUnit
    {
        get
        {
            var spritePpu = spriteField?.pixelsPerUnit ?? 100f;
            var reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    public virtual float minWidth => 0f;

    public virtual float preferredWidth => PreferredSize(0);

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight => PreferredSize(1);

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
        var ppu = pixelsPerUnit;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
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

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        var shown = overrideSprite;
        if (shown is null)
        {
            ImageMesh.GeneratePlainQuad(vh, GetPixelAdjustedRect(), color);
            return;
        }
        var geometry = Image.GeometryOf(shown);
        var rect = GetPixelAdjustedRect();
        Color32 c = color;
        switch (typeField)
        {
            case Type.Simple:
                GenerateSimpleSprite(vh, preserveAspectField);
                break;
            case Type.Sliced:
                if (geometry.hasBorder)
                    ImageMesh.GenerateSliced(vh, geometry, rect, Pivot, c, pixelsPerUnit, fillCenterField);
                else
                    GenerateSimpleSprite(vh, false);
                break;
            case Type.Tiled:
                ImageMesh.GenerateTiled(vh, geometry, rect, c, pixelsPerUnit, fillCenterField);
                break;
            case Type.Filled:
                ImageMesh.GenerateFilled(vh, geometry, rect, Pivot, c, preserveAspectField, (Image.FillMethod)fillMethodField,
                    fillAmountField, fillClockwiseField, fillOriginField);
                break;
        }
    }

    /// <summary>The simple kind: one quad over the drawing rectangle with the sprite's texture rectangle.</summary>
    protected virtual void GenerateSimpleSprite(VertexHelper vh, bool lPreserveAspect)
    {
        ArgumentNullException.ThrowIfNull(vh);
        var geometry = Image.GeometryOf(overrideSprite);
        ImageMesh.GenerateSimple(vh, geometry, GetPixelAdjustedRect(), Pivot, color, lPreserveAspect);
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

    private float PreferredSize(int axis)
    {
        if (overrideSprite is not { } s)
            return 0f;
        var pixels = typeField is Type.Sliced or Type.Tiled ? s.border[axis] + s.border[axis + 2] : s.rect.size[axis];
        return pixels / pixelsPerUnit;
    }
}
