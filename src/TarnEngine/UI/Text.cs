namespace TarnEngine.UI;

/// <summary>
/// A text graphic. Its mesh has four vertices per character of <see cref="text"/> (zero-width where
/// nothing is drawn, rich-text tags included), in the order top-left, top-right, bottom-right,
/// bottom-left, so that the first vertex of character k is vertex 4k; the generator's four closing
/// vertices are not part of the mesh.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private static readonly UIVertex[] TempVerts = new UIVertex[4];

    private IGlyphSource? fontField;
    private string textField = string.Empty;
    private int fontSizeField = 14;
    private FontStyle fontStyleField;
    private float lineSpacingField = 1f;
    private bool richTextField = true;
    private TextAnchor alignmentField;
    private HorizontalWrapMode horizontalOverflowField;
    private VerticalWrapMode verticalOverflowField;
    private IGlyphSource? subscribedFont;
    private TextGenerator? generator;
    private TextGenerator? layoutGenerator;

    /// <summary>While set, atlas rebuilds of the font do not mark this text dirty (set during its own mesh fill).</summary>
    protected bool m_DisableFontTextureRebuiltCallback;

    public TextGenerator cachedTextGenerator => generator ??= new TextGenerator();

    public TextGenerator cachedTextGeneratorForLayout => layoutGenerator ??= new TextGenerator();

    /// <summary>The font asset set by templates; same value as <see cref="font"/> when that is a font file.</summary>
    [SerializeField]
    public Font? fontAsset
    {
        get => fontField as Font;
        set => font = value;
    }

    /// <summary>The glyph source the text is drawn with; a text without one uses the default font.</summary>
    public IGlyphSource? font
    {
        get => fontField;
        set
        {
            if (ReferenceEquals(fontField, value))
                return;
            fontField = value;
            Subscribe();
            SetAllDirty();
        }
    }

    [SerializeField]
    public virtual string text
    {
        get => textField;
        set
        {
            value ??= string.Empty;
            if (string.Equals(textField, value, StringComparison.Ordinal))
                return;
            textField = value;
            SetVerticesAndLayoutDirty();
        }
    }

    [SerializeField]
    public int fontSize
    {
        get => fontSizeField;
        set { if (SetField(ref fontSizeField, value)) SetVerticesAndLayoutDirty(); }
    }

    [SerializeField]
    public FontStyle fontStyle
    {
        get => fontStyleField;
        set { if (SetField(ref fontStyleField, value)) SetVerticesAndLayoutDirty(); }
    }

    [SerializeField]
    public float lineSpacing
    {
        get => lineSpacingField;
        set { if (SetField(ref lineSpacingField, value)) SetVerticesAndLayoutDirty(); }
    }

    [SerializeField]
    public bool supportRichText
    {
        get => richTextField;
        set { if (SetField(ref richTextField, value)) SetVerticesAndLayoutDirty(); }
    }

    [SerializeField]
    public TextAnchor alignment
    {
        get => alignmentField;
        set { if (SetField(ref alignmentField, value)) SetVerticesAndLayoutDirty(); }
    }

    [SerializeField]
    public HorizontalWrapMode horizontalOverflow
    {
        get => horizontalOverflowField;
        set { if (SetField(ref horizontalOverflowField, value)) SetVerticesAndLayoutDirty(); }
    }

    [SerializeField]
    public VerticalWrapMode verticalOverflow
    {
        get => verticalOverflowField;
        set { if (SetField(ref verticalOverflowField, value)) SetVerticesAndLayoutDirty(); }
    }

    /// <summary>Layout pixels per local unit: the canvas's scale factor, so glyphs render at screen resolution.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            return c is null || c.scaleFactor <= 0f ? 1f : c.scaleFactor;
        }
    }

    public override Texture mainTexture => effectiveFont?.texture ?? material?.mainTexture ?? s_WhiteTexture;

    private IGlyphSource? effectiveFont => fontField ?? Font.GetDefault();

    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => new(
        (int)anchor % 3 * 0.5f,
        1f - (int)anchor / 3 * 0.5f);

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = effectiveFont,
        color = color,
        fontSize = fontSizeField,
        fontStyle = fontStyleField,
        lineSpacing = lineSpacingField,
        richText = richTextField,
        scaleFactor = pixelsPerUnit,
        textAnchor = alignmentField,
        horizontalOverflow = horizontalOverflowField,
        verticalOverflow = verticalOverflowField,
        generationExtents = extents,
        pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f),
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        if (effectiveFont is null || rectTransform is not { } rt)
            return;

        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            var rect = rt.rect;
            cachedTextGenerator.PopulateWithErrors(textField, GetGenerationSettings(rect.size));

            var anchorPivot = GetTextAnchorPivot(alignmentField);
            var refPoint = new Vector2(Mathf.Lerp(rect.xMin, rect.xMax, anchorPivot.x), Mathf.Lerp(rect.yMin, rect.yMax, anchorPivot.y));
            var offset = PixelAdjustPoint(refPoint) - refPoint;

            var verts = cachedTextGenerator.vertices;
            var unitsPerPixel = 1f / pixelsPerUnit;
            AddGlyphQuads(vh, verts, verts.Count - 4, unitsPerPixel, offset, null);
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>
    /// Adds the first <paramref name="vertCount"/> generated vertices to the mesh four to a quad, scaled to
    /// units and moved by the pixel-snap offset; each placed position also goes to <paramref name="positions"/>.
    /// </summary>
    protected static void AddGlyphQuads(VertexHelper vh, IList<UIVertex> verts, int vertCount, float unitsPerPixel, Vector2 offset, List<Vector3>? positions)
    {
        ArgumentNullException.ThrowIfNull(vh);
        ArgumentNullException.ThrowIfNull(verts);
        for (var i = 0; i < vertCount; i++)
        {
            var v = verts[i];
            v.position *= unitsPerPixel;
            v.position.x += offset.x;
            v.position.y += offset.y;
            TempVerts[i & 3] = v;
            if ((i & 3) == 3)
                vh.AddUIVertexQuad(TempVerts);
            positions?.Add(v.position);
        }
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => 0f;

    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(textField, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(textField, GetGenerationSettings(new Vector2(rectTransform?.rect.width ?? 0f, 0f))) / pixelsPerUnit;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>The font's atlas changed under the glyphs: lay out again.</summary>
    private void SetVerticesAndLayoutDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    public void FontTextureChanged()
    {
        if (m_DisableFontTextureRebuiltCallback || !IsActive())
            return;
        cachedTextGenerator.Invalidate();
        SetVerticesDirty();
    }

    private void OnFontRebuilt(IGlyphSource source) => FontTextureChanged();

    private void Subscribe()
    {
        if (subscribedFont is not null)
            subscribedFont.textureRebuilt -= OnFontRebuilt;
        subscribedFont = isActiveAndEnabled ? effectiveFont : null;
        if (subscribedFont is not null)
            subscribedFont.textureRebuilt += OnFontRebuilt;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        cachedTextGenerator.Invalidate();
        Subscribe();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (subscribedFont is not null)
            subscribedFont.textureRebuilt -= OnFontRebuilt;
        subscribedFont = null;
    }
}
