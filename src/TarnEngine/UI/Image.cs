/*
 * Holds the settings of a sprite graphic and leaves the geometry to ImageMesh. Setters mark the
 * graphic dirty when a value changes; on rebuild, OnPopulateMesh bundles the settings and calls
 * ImageMesh.Generate. For a single-quad image, Generate calls back through the simpleSprite
 * delegate into the virtual GenerateSimpleSprite, so a subclass can change that step alone.
 * Drawing, texture and preferred size go through overrideSprite, which falls back to the assigned
 * sprite. Layout sizes are computed when read.
 */
namespace TarnEngine.UI;

/// <summary>Draws a sprite: stretched, nine-sliced, tiled, or filled (horizontally, vertically or radially).</summary>
public class Image : MaskableGraphic, ILayoutElement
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

    private Sprite? spriteField;
    private Sprite? overrideSpriteField;
    private Type typeField;
    private bool preserveAspectField;
    private bool fillCenterField = true;
    private FillMethod fillMethodField = FillMethod.Radial360;
    private float fillAmountField = 1f;
    private bool fillClockwiseField = true;
    /// <summary>
    /// Its meaning depends on the fill method. For linear fills 1 means the right or top edge and
    /// other values the left or bottom. Radial90 uses it as a corner index, from 0 at the bottom
    /// left clockwise to 3 at the bottom right.
    /// </summary>
    private int fillOriginField;
    private readonly Action<VertexHelper, bool> simpleSprite;

    /// <summary>
    /// Creates the delegate once, so mesh rebuilds need not allocate one. The method is virtual, so
    /// the delegate reaches a subclass's override.
    /// </summary>
    public Image() => simpleSprite = GenerateSimpleSprite;

    [SerializeField]
    public Sprite? sprite
    {
        get => spriteField;
        set
        {
            // Compares references, so assigning the same sprite object again triggers no rebuild.
            if (ReferenceEquals(spriteField, value))
                return;
            spriteField = value;
            // A new sprite can change the texture and the preferred size as well as the mesh, so
            // more than the vertices is marked dirty.
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set; reads as the shown sprite.</summary>
    public Sprite? overrideSprite
    {
        get => overrideSpriteField ?? spriteField;
        set
        {
            if (ReferenceEquals(overrideSpriteField, value))
                return;
            overrideSpriteField = value;
            SetAllDirty();
        }
    }

    [SerializeField]
    public Type type
    {
        get => typeField;
        set { if (SetField(ref typeField, value)) SetVerticesDirty(); }
    }

    [SerializeField]
    public bool preserveAspect
    {
        get => preserveAspectField;
        set { if (SetField(ref preserveAspectField, value)) SetVerticesDirty(); }
    }

    [SerializeField]
    public bool fillCenter
    {
        get => fillCenterField;
        set { if (SetField(ref fillCenterField, value)) SetVerticesDirty(); }
    }

    /// <summary>Changing the method resets the origin to 0.</summary>
    [SerializeField]
    public FillMethod fillMethod
    {
        get => fillMethodField;
        set
        {
            if (!SetField(ref fillMethodField, value))
                return;
            // An origin chosen for one method names a different edge or corner in another. Callers
            // changing both must set fillMethod first, or the origin they set is lost.
            fillOriginField = 0;
            SetVerticesDirty();
        }
    }

    [SerializeField]
    public float fillAmount
    {
        get => fillAmountField;
        // Clamped before it is compared, so mesh code gets 0 to 1, and setting 1.5 on a full image
        // changes nothing.
        set { if (SetField(ref fillAmountField, Mathf.Clamp01(value))) SetVerticesDirty(); }
    }

    [SerializeField]
    public bool fillClockwise
    {
        get => fillClockwiseField;
        set { if (SetField(ref fillClockwiseField, value)) SetVerticesDirty(); }
    }

    [SerializeField]
    public int fillOrigin
    {
        get => fillOriginField;
        set { if (SetField(ref fillOriginField, value)) SetVerticesDirty(); }
    }

    public bool hasBorder => overrideSprite is { } s && s.border != Vector4.zero;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference (each 100 when missing).</summary>
    public float pixelsPerUnit => ImageMesh.PixelsPerUnit(spriteField, canvas);

    public override Texture mainTexture
    {
        get
        {
            // Takes the shown sprite's texture first, then the material's, and the white texture
            // if neither exists.
            if (overrideSprite is { } s)
                return s.texture;
            return material?.mainTexture ?? s_WhiteTexture;
        }
    }

    /// <summary>Sizes the rect to the shown sprite's pixels.</summary>
    public virtual void SetNativeSize()
    {
        // Does nothing without a shown sprite or a rect transform.
        if (overrideSprite is not { } s || rectTransform is not { } rt)
            return;
        ImageMesh.SetNativeSize(rt, s, pixelsPerUnit);
        SetAllDirty();
    }

    /// <summary>What mesh building needs of a sprite; the default value without one.</summary>
    public static SpriteGeometry GeometryOf(Sprite? sprite)
    {
        if (sprite is null)
            return default;
        // Borders are ordered left, bottom, right, top. The outer coordinates bound the sprite in
        // its texture and the inner ones its centre. In a 256-pixel-wide texture, a sprite
        // spanning x 64 to 128 with a left border of 16 gets outer x 64 / 256 = 0.25 and inner x
        // 80 / 256 = 0.3125.
        var r = sprite.rect;
        float tw = sprite.texture.width, th = sprite.texture.height;
        var b = sprite.border;
        var outer = new Vector4(r.xMin / tw, r.yMin / th, r.xMax / tw, r.yMax / th);
        var inner = new Vector4((r.xMin + b.x) / tw, (r.yMin + b.y) / th, (r.xMax - b.z) / tw, (r.yMax - b.w) / th);
        // The zero padding makes the drawing rectangle span the whole sprite.
        return new SpriteGeometry(r.size, b, outer, inner, Vector4.zero);
    }

    protected override void OnPopulateMesh(VertexHelper vh) =>
        ImageMesh.Generate(vh, overrideSprite, GetPixelAdjustedRect(), Pivot, color, new ImageMeshSettings(typeField, preserveAspectField,
            fillCenterField, pixelsPerUnit, fillMethodField, fillAmountField, fillClockwiseField, fillOriginField), simpleSprite);

    /// <summary>The simple kind's one quad over the drawing rectangle; a derived image may build it its own way.</summary>
    protected virtual void GenerateSimpleSprite(VertexHelper vh, bool lPreserveAspect) =>
        ImageMesh.GenerateSimple(vh, GeometryOf(overrideSprite), GetPixelAdjustedRect(), Pivot, color, lPreserveAspect);

    /// <summary>
    /// Falls back to the centre when there is no rect transform.
    /// </summary>
    private Vector2 Pivot => rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>
    /// Nothing is prepared here, because the preferred sizes are derived from the sprite at each
    /// read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => 0f;

    public virtual float preferredWidth => PreferredSize(0);

    /// <summary>
    /// Negative means no opinion, so the image itself asks for no spare room.
    /// </summary>
    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight => PreferredSize(1);

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>A sliced or tiled image wants its borders along an axis; any other type the shown sprite's pixels.</summary>
    private float PreferredSize(int axis) => ImageMesh.PreferredSize(overrideSprite, typeField is Type.Sliced or Type.Tiled, pixelsPerUnit, axis);
}
