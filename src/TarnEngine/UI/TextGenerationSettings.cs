namespace TarnEngine.UI;

/// <summary>
/// Everything text layout depends on. Extents are in the text's local units; the generator works
/// and answers in pixels, which are local units times <see cref="scaleFactor"/>.
/// </summary>
public struct TextGenerationSettings
{
    public IGlyphSource? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public Vector2 generationExtents;
    public Vector2 pivot;
}
