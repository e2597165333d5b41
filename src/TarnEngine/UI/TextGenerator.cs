/*
 * Turns a string and its settings into positioned vertices, line records and character records, or
 * just measures it. Layout first calls Parse, which makes one entry per input character, then
 * splits the entries into lines and measures them; Emit places those lines in the box and writes
 * the output lists. The measuring methods stop after Layout, so they overwrite the working lists
 * but leave the emitted output alone. Emit must therefore directly follow the Layout of the same
 * text. PopulateWithErrors puts a one-entry cache in front of Populate.
 */
namespace TarnEngine.UI;

/// <summary>
/// Lays out a text into glyph quads, in pixels, relative to the pivot of the generation extents.
/// Every character of the input owns exactly four consecutive vertices (top-left, top-right,
/// bottom-right, bottom-left), so the first vertex of character k is vertex 4k. Characters that draw
/// nothing (spaces, line breaks, missing glyphs and the characters of rich-text tags) get zero-width
/// quads at the pen position. Four more vertices close the list: a zero-width quad where the pen
/// stands after the last character, which is where a caret at the end of the text goes. Characters
/// on lines cut off by vertical truncation get no vertices.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Sideways shift per pixel of height above the baseline: a glyph top at 10 moves right by 2.
    /// </summary>
    private const float ItalicSlant = 0.2f;

    /// <summary>
    /// Glyph and Space move the pen by their advance, Hidden and LineBreak do not. Only Glyph
    /// draws, and only Space opens a place to wrap.
    /// </summary>
    private enum Kind : byte
    {
        Glyph,
        Space,
        Hidden,
        LineBreak,
    }

    /// <summary>
    /// Entry i describes character i of the text, tags included; the vertex numbering depends on
    /// this.
    /// </summary>
    private struct CharLayout
    {
        public Kind kind;
        public GlyphInfo glyph;
        public Color32 color;
        public int size;
        public FontStyle style;
    }

    /// <summary>
    /// Covers the characters from start up to but not including end. With y pointing up, top is
    /// measured from the first line's top, so it is 0 there and falls for later lines at positive
    /// spacing.
    /// </summary>
    private struct Line
    {
        public int start;
        public int end;
        public float width;
        public float height;
        public float ascent;
        public float top;
    }

    private readonly List<CharLayout> layout = [];
    private readonly List<Line> layoutLines = [];
    /// <summary>
    /// The size and style pairs already asked of the font during the current Parse.
    /// </summary>
    private readonly List<(int size, FontStyle style)> requested = [];
    private readonly Stack<Color32> colorStack = [];
    private readonly Stack<int> sizeStack = [];
    private readonly List<UIVertex> verts = [];
    private readonly List<UILineInfo> lines = [];
    private readonly List<UICharInfo> characters = [];
    private string? lastText;
    private TextGenerationSettings lastSettings;
    private bool hasLast;

    /// <summary>The vertices of the last layout, four per laid-out character plus four.</summary>
    public IList<UIVertex> vertices => verts;

    public IList<UILineInfo> lineInfos => lines;

    public IList<UICharInfo> characterInfos => characters;

    public int vertexCount => verts.Count;

    public int lineCount => lines.Count;

    public int characterCount => characters.Count;

    /// <summary>Characters that got vertices; fewer than the text's length when lines were truncated.</summary>
    public int characterCountVisible => System.Math.Max(0, verts.Count / 4 - 1);

    /// <summary>Forgets the last layout, so the next <see cref="PopulateWithErrors"/> lays out again.</summary>
    public void Invalidate() => hasLast = false;

    /// <summary>Lays out unless the text and settings equal the last call's. False without a font.</summary>
    public bool PopulateWithErrors(string text, in TextGenerationSettings settings)
    {
        // The text is compared by reference, which is cheap; an equal string in another instance
        // is simply laid out again.
        if (hasLast && ReferenceEquals(text, lastText) && SameSettings(settings, lastSettings))
            return true;
        var ok = Populate(text, settings);
        lastText = text;
        lastSettings = settings;
        // A call without a font has cleared the output, so it must not count as a cached result.
        hasLast = ok;
        return ok;
    }

    public bool Populate(string text, in TextGenerationSettings settings)
    {
        verts.Clear();
        lines.Clear();
        characters.Clear();
        if (settings.font is null)
            return false;
        var scale = ScaleOf(settings);
        Layout(text, settings, scale, settings.horizontalOverflow == HorizontalWrapMode.Wrap);
        Emit(text, settings, scale);
        return true;
    }

    /// <summary>The widest line of the text laid out without wrapping, in pixels.</summary>
    public float GetPreferredWidth(string text, in TextGenerationSettings settings)
    {
        if (settings.font is null)
            return 0f;
        var scale = ScaleOf(settings);
        // The wrap setting is ignored here, so only line breaks in the text divide it. Spaces at a
        // line's end do not add to the width.
        Layout(text, settings, scale, false);
        var width = 0f;
        foreach (var line in layoutLines)
            width = MathF.Max(width, line.width);
        return width;
    }

    /// <summary>The height of all lines of the text laid out in the settings' width, in pixels.</summary>
    public float GetPreferredHeight(string text, in TextGenerationSettings settings)
    {
        if (settings.font is null)
            return 0f;
        var scale = ScaleOf(settings);
        Layout(text, settings, scale, settings.horizontalOverflow == HorizontalWrapMode.Wrap);
        return TextHeight(layoutLines.Count);
    }

    /// <summary>Layout pixels per unit of the settings; a missing scale counts as 1.</summary>
    private static float ScaleOf(in TextGenerationSettings settings) => settings.scaleFactor > 0f ? settings.scaleFactor : 1f;

    /// <summary>
    /// Each field that influences the layout has to be compared here; a field left out would let a
    /// change to it return the old vertices.
    /// </summary>
    private static bool SameSettings(in TextGenerationSettings a, in TextGenerationSettings b) =>
        ReferenceEquals(a.font, b.font) && a.color == b.color && a.fontSize == b.fontSize && a.lineSpacing == b.lineSpacing &&
        a.richText == b.richText && a.scaleFactor == b.scaleFactor && a.fontStyle == b.fontStyle && a.textAnchor == b.textAnchor &&
        a.horizontalOverflow == b.horizontalOverflow && a.verticalOverflow == b.verticalOverflow &&
        a.generationExtents == b.generationExtents && a.pivot == b.pivot;

    /// <summary>
    /// Distance from the first line's top to the bottom of the last counted line. Line spacing only
    /// counts between lines: two lines of height 20 at spacing 1.5 have tops 0 and -30, which gives
    /// 30 + 20 = 50.
    /// </summary>
    private float TextHeight(int lineCount)
    {
        if (lineCount == 0)
            return 0f;
        var last = layoutLines[lineCount - 1];
        return -last.top + last.height;
    }

    private void Layout(string text, in TextGenerationSettings settings, float scale, bool wrap)
    {
        var font = settings.font!;
        // Glyphs are requested at the scaled size, so font size 14 at scale 1.5 gives 21 pixels.
        // The minimum of 1 keeps tiny scales from asking for size 0.
        var baseSize = System.Math.Max(1, (int)MathF.Round(settings.fontSize * scale));
        Parse(text, settings, baseSize, scale, font);

        var width = settings.generationExtents.x * scale;
        layoutLines.Clear();
        var lineStart = 0;
        var x = 0f;
        // Index just after the latest space on the current line, or -1 while there is none.
        var lastBreak = -1;
        for (var i = 0; i < layout.Count; i++)
        {
            var c = layout[i];
            switch (c.kind)
            {
                case Kind.LineBreak:
                    // The break character belongs to the line it ends. A text that ends in a break
                    // therefore gets one more, empty line from the AddLine after the loop.
                    AddLine(lineStart, i + 1);
                    lineStart = i + 1;
                    x = 0f;
                    lastBreak = -1;
                    continue;
                case Kind.Hidden:
                    continue;
                case Kind.Space:
                    // Spaces do not wrap by themselves; they may hang over the edge, and the next
                    // line can start after them.
                    x += c.glyph.advance;
                    lastBreak = i + 1;
                    continue;
            }

            // Only a glyph that passes the edge wraps, with a small tolerance for rounding. The
            // line must already hold something visible or a space, so a glyph wider than the box
            // stays on its own line instead of leaving an empty one before it.
            if (wrap && x + c.glyph.advance > width + 0.001f && HasGlyphBefore(lineStart, i))
            {
                if (lastBreak > lineStart)
                {
                    AddLine(lineStart, lastBreak);
                    lineStart = lastBreak;
                    x = 0f;
                    // The started word moves down with its width. With advances of 10 and a width
                    // of 45, the d of "ab cd" would end at 50, so the line closes after the space
                    // and x restarts at 10 for the c.
                    for (var j = lineStart; j < i; j++)
                        x += layout[j].kind is Kind.Glyph or Kind.Space ? layout[j].glyph.advance : 0f;
                }
                else
                {
                    // No space to wrap at, so the word is cut right before this glyph.
                    AddLine(lineStart, i);
                    lineStart = i;
                    x = 0f;
                }
                lastBreak = -1;
            }
            x += c.glyph.advance;
        }
        // Closes the last line, and gives an empty text one empty line, so it still has a height.
        AddLine(lineStart, layout.Count);

        var top = 0f;
        for (var k = 0; k < layoutLines.Count; k++)
        {
            var line = layoutLines[k];
            line.top = top;
            MeasureLine(ref line, font, baseSize);
            layoutLines[k] = line;
            // Spacing scales the step to the next line, not the height stored for this one.
            top -= line.height * settings.lineSpacing;
        }
    }

    /// <summary>
    /// Hidden characters do not count, so a line holding only tags is not treated as started.
    /// </summary>
    private bool HasGlyphBefore(int start, int end)
    {
        for (var j = start; j < end; j++)
        {
            if (layout[j].kind is Kind.Glyph or Kind.Space)
                return true;
        }
        return false;
    }

    private void AddLine(int start, int end) => layoutLines.Add(new Line { start = start, end = end });

    private void MeasureLine(ref Line line, IGlyphSource font, int baseSize)
    {
        var x = 0f;
        var width = 0f;
        var maxSize = 0;
        for (var i = line.start; i < line.end; i++)
        {
            var c = layout[i];
            if (c.kind == Kind.Glyph)
            {
                x += c.glyph.advance;
                // Width is taken at the last glyph, so trailing spaces do not shift centred or
                // right-aligned lines.
                width = x;
            }
            else if (c.kind == Kind.Space)
            {
                x += c.glyph.advance;
            }
            if (c.kind is Kind.Glyph or Kind.Space)
                maxSize = System.Math.Max(maxSize, c.size);
        }
        // A line without glyphs or spaces takes the size of its first character, such as the line
        // break itself, and an empty line at the end of the text takes the base size.
        if (maxSize == 0)
            maxSize = line.start < layout.Count ? layout[line.start].size : baseSize;
        line.width = width;
        line.height = font.GetLineHeight(maxSize);
        line.ascent = font.GetAscent(maxSize);
    }

    private void Emit(string text, in TextGenerationSettings settings, float scale)
    {
        var w = settings.generationExtents.x * scale;
        var h = settings.generationExtents.y * scale;
        var kept = layoutLines.Count;
        if (settings.verticalOverflow == VerticalWrapMode.Truncate)
        {
            kept = 0;
            // Keeps whole lines from the top until the first one that does not fit. With lines of
            // 20 at spacing 1 and a height of 45, the bottoms lie at 20, 40 and 60, so two are
            // kept.
            while (kept < layoutLines.Count && -layoutLines[kept].top + layoutLines[kept].height <= h + 0.001f)
                kept++;
        }

        var textHeight = TextHeight(kept);
        // The anchor value counts row by row in threes: 5 gives row 1 and column 2, the middle
        // right.
        var row = (int)settings.textAnchor / 3;
        var column = (int)settings.textAnchor % 3;
        // Moves the origin to the pivot with y up: at pivot 0.5 and height 100 the box top is at
        // 50.
        var boxTop = (1f - settings.pivot.y) * h;
        var boxLeft = -settings.pivot.x * w;
        // Becomes negative when the text is taller than the box: 140 in 100 gives -20 for the
        // middle row, so it sticks out by 20 at the top and the bottom alike.
        var yOffset = row switch { 0 => 0f, 1 => (h - textHeight) * 0.5f, _ => h - textHeight };
        var originTop = boxTop - yOffset;

        var pen = new Vector2(boxLeft, originTop);
        var penBottom = originTop;
        for (var k = 0; k < kept; k++)
        {
            var line = layoutLines[k];
            var lineTop = originTop + line.top;
            var lineBottom = lineTop - line.height;
            var baseline = lineTop - line.ascent;
            var x = LineLeft(boxLeft, w, column, line.width);
            lines.Add(new UILineInfo { startCharIdx = line.start, height = line.height, topY = lineTop });

            for (var i = line.start; i < line.end; i++)
            {
                var c = layout[i];
                var advance = c.kind is Kind.Glyph or Kind.Space ? c.glyph.advance : 0f;
                // Written for each character of a kept line, hidden ones too, so this list stays
                // in step with the quads.
                characters.Add(new UICharInfo { cursorPos = new Vector2(x, lineTop), charWidth = advance });
                if (c.kind == Kind.Glyph)
                    AddGlyphQuad(c, x, baseline);
                else
                    AddEmptyQuad(x, lineTop, lineBottom, c.color);
                x += advance;
            }
            pen = new Vector2(x, lineTop);
            penBottom = lineBottom;
            if (k + 1 < kept && layoutLines[k + 1].start == line.end && line.end > 0 && layout[line.end - 1].kind == Kind.LineBreak)
            {
                // After a line break the pen stands at the start of the next line.
                var next = layoutLines[k + 1];
                pen = new Vector2(LineLeft(boxLeft, w, column, next.width), originTop + next.top);
                penBottom = pen.y - next.height;
            }
        }

        // The closing quad uses the base colour, not that of a tag. With no line kept it has no
        // height and sits at the box's left edge.
        AddEmptyQuad(pen.x, pen.y, kept == 0 ? originTop : penBottom, settings.color);
    }

    /// <summary>Where a line of the given width starts in the box for an anchor column (0 left, 1 centre, 2 right).</summary>
    private static float LineLeft(float boxLeft, float boxWidth, int column, float lineWidth) =>
        boxLeft + column switch { 0 => 0f, 1 => (boxWidth - lineWidth) * 0.5f, _ => boxWidth - lineWidth };

    /// <summary>
    /// Glyph bounds are relative to the pen and the baseline. For italics the top and bottom edges
    /// shift separately, so a part below the baseline, where minY is negative, leans left.
    /// </summary>
    private void AddGlyphQuad(in CharLayout c, float x, float baseline)
    {
        var g = c.glyph;
        float left = x + g.minX, right = x + g.maxX, bottom = baseline + g.minY, topY = baseline + g.maxY;
        var slantTop = 0f;
        var slantBottom = 0f;
        if ((c.style & FontStyle.Italic) != 0)
        {
            slantTop = g.maxY * ItalicSlant;
            slantBottom = g.minY * ItalicSlant;
        }
        var v = UIVertex.simpleVert;
        v.color = c.color;
        v.position = new Vector3(left + slantTop, topY);
        v.uv0 = new Vector2(g.uvMin.x, g.uvMax.y);
        verts.Add(v);
        v.position = new Vector3(right + slantTop, topY);
        v.uv0 = new Vector2(g.uvMax.x, g.uvMax.y);
        verts.Add(v);
        v.position = new Vector3(right + slantBottom, bottom);
        v.uv0 = new Vector2(g.uvMax.x, g.uvMin.y);
        verts.Add(v);
        v.position = new Vector3(left + slantBottom, bottom);
        v.uv0 = new Vector2(g.uvMin.x, g.uvMin.y);
        verts.Add(v);
    }

    /// <summary>
    /// Writes the top point twice and the bottom point twice, which keeps four vertices per
    /// character without covering any area.
    /// </summary>
    private void AddEmptyQuad(float x, float top, float bottom, Color32 color)
    {
        var v = UIVertex.simpleVert;
        v.color = color;
        v.position = new Vector3(x, top);
        verts.Add(v);
        verts.Add(v);
        v.position = new Vector3(x, bottom);
        verts.Add(v);
        verts.Add(v);
    }

    /// <summary>
    /// Works in two passes: the first classifies characters and requests them from the font, the
    /// second looks the glyphs up. Looking up only after the last request means the stored UVs are
    /// read after any atlas change those requests cause.
    /// </summary>
    private void Parse(string text, in TextGenerationSettings settings, int baseSize, float scale, IGlyphSource font)
    {
        layout.Clear();
        requested.Clear();
        colorStack.Clear();
        sizeStack.Clear();
        var baseColor = settings.color;
        Color32 color = baseColor;
        var size = baseSize;
        var bold = 0;
        var italic = 0;

        for (var i = 0; i < text.Length; i++)
        {
            if (settings.richText && text[i] == '<' &&
                RichTextTag.TryParse(text, i, out var tag))
            {
                // A closing tag with nothing open is not applied; its bracket then goes on as an
                // ordinary character and the rest of it is read one by one.
                var applied = true;
                switch (tag.kind)
                {
                    case RichTextTag.Kind.Bold: bold++; break;
                    case RichTextTag.Kind.BoldEnd: applied = bold > 0; if (applied) bold--; break;
                    case RichTextTag.Kind.Italic: italic++; break;
                    case RichTextTag.Kind.ItalicEnd: applied = italic > 0; if (applied) italic--; break;
                    case RichTextTag.Kind.Color:
                        colorStack.Push(color);
                        var tc = tag.color;
                        // Tag alpha is multiplied by the text's own, so fading the text fades
                        // coloured parts too: 0.5 in both gives 0.25.
                        tc.a *= baseColor.a;
                        color = tc;
                        break;
                    case RichTextTag.Kind.ColorEnd:
                        applied = colorStack.TryPop(out var outerColor);
                        if (applied)
                            color = outerColor;
                        break;
                    case RichTextTag.Kind.Size:
                        sizeStack.Push(size);
                        size = System.Math.Max(1, (int)MathF.Round(tag.size * scale));
                        break;
                    case RichTextTag.Kind.SizeEnd:
                        applied = sizeStack.TryPop(out var outerSize);
                        if (applied)
                            size = outerSize;
                        break;
                }

                if (applied)
                {
                    // Tag characters keep their places so that vertex 4k still belongs to character k.
                    for (var j = 0; j < tag.length; j++)
                        layout.Add(new CharLayout { kind = Kind.Hidden, color = color, size = size, style = settings.fontStyle });
                    // One less than the tag's length, because the loop adds the last step.
                    i += tag.length - 1;
                    continue;
                }
            }

            // Tags only add to the base style, so closing a bold tag leaves a bold text bold.
            // Counting openings keeps nested tags in force until the outermost one closes.
            var style = settings.fontStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            var ch = text[i];
            // Line break and tab are control characters as well, so they must be matched before
            // the IsControl case, which hides the rest, such as a carriage return.
            var kind = ch switch
            {
                '\n' => Kind.LineBreak,
                ' ' or '\u3000' or '\t' => Kind.Space,
                _ when char.IsControl(ch) => Kind.Hidden,
                _ => Kind.Glyph,
            };
            if (!requested.Contains((size, style)))
            {
                requested.Add((size, style));
                // The whole text is requested once for each size and style pair, which spares a
                // request per character.
                font.RequestCharacters(text, size, style);
            }
            layout.Add(new CharLayout { kind = kind, color = color, size = size, style = style });
        }

        for (var i = 0; i < layout.Count; i++)
        {
            var c = layout[i];
            if (c.kind is Kind.Glyph or Kind.Space)
            {
                if (font.TryGetGlyph(text[i], c.size, c.style, out var g))
                {
                    c.glyph = g;
                    // A glyph without area keeps its advance but counts as a space, so a line may
                    // wrap after it.
                    if (c.kind == Kind.Glyph && (g.maxX <= g.minX || g.maxY <= g.minY))
                        c.kind = Kind.Space;
                }
                else
                {
                    // A missing glyph takes no width, yet its entry stays so that later indices do
                    // not move.
                    c.kind = Kind.Hidden;
                }
                layout[i] = c;
            }
        }
    }
}
