using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;
using System.Diagnostics.CodeAnalysis;

namespace Quarnel.UI;

/// <summary>
/// A text control with inline emoji pictures and clickable links. Link tags "[-1#info#content]" become
/// their content and are remembered as click ranges; emoji tags "[name]" known to the emoji index become
/// runs of "[" placeholders of the tag's length, over whose first glyph the picture is drawn.
/// <para>
/// Indices rely on the engine's text vertex contract: every character of the laid-out text owns four
/// vertices (engine rich-text tags and spaces as zero-width quads), so character k starts at vertex 4k.
/// Engine rich-text tags therefore may surround links and emoji without shifting their indices.
/// </para>
/// <para>
/// Text from other players must not plant links, emoji or engine tags: such text is shown with
/// <see cref="LiteralText"/> set, which lays the text out exactly as written.
/// </para>
/// </summary>
public partial class EmojiText : Text, IPointerClickHandler
{
    public const string SettingPath = "UI/GUIRes/Emoji/emoji.txt";
    public const bool EMOJI_LARGE = true;
    public const int EmojiSize = 64;

    /// <summary>Longer texts are cut here before they are parsed and laid out.</summary>
    public const int MaxTextLength = 8192;

    private const int PatternTimeoutMs = 100;

    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static Dictionary<string, EmojiInfo>? EmojiIndex;

    /// <summary>A click that hits no link is passed on to the objects below.</summary>
    [SerializeField]
    public bool NeedTouchPenerate;

    /// <summary>A passed-on click reaches only the first object below.</summary>
    [SerializeField]
    public bool PenerateOnlyOnce = true;

    /// <summary>The emoji atlas; when set, a child layer draws the pictures over the placeholders.</summary>
    [SerializeField]
    public Texture? emojiTexture;

    private readonly List<UIVertex> emojiQuads = [];
    private EmojiLayer? emojiLayer;

    private static readonly Regex _InputTagRegex = LinkPattern();
    private static readonly Regex _InputEmojiRegex = EmojiPattern();
    private readonly List<Vector3> m_listVertsPos = [];

    private readonly Dictionary<int, EmojiInfo> emojiDic = [];
    private readonly List<HrefInfo> _ListHrefInfos = [];
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private readonly StringBuilder buffer = new();
    private string _OutputText = string.Empty;
    private string? _processedText;
    private bool literalText;

#pragma warning disable CA1051, IDE1006 // scripts read and write the event as a field
    public HrefClickEvent OnHrefClick = new();
#pragma warning restore CA1051, IDE1006

    /// <summary>
    /// Reads the emoji index text; by default from its bundle through the loader pool. Tests and tools replace it.
    /// </summary>
    internal static EmojiIndexSeam IndexSeam => ClientWorld.Current.Get(static () => new EmojiIndexSeam());

    /// <summary>
    /// Lays the text out exactly as written: no links, no emoji, no engine rich-text tags. For text that
    /// comes from other players (names, comments).
    /// </summary>
    public bool LiteralText
    {
        get => literalText;
        set
        {
            if (literalText == value) return;
            literalText = value;
            _processedText = null;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The text that is laid out, drawn and measured.</summary>
    public string outputText => _OutputText;

    /// <summary>The links of the output text, in text order.</summary>
    public IReadOnlyList<HrefInfo> hrefInfos => _ListHrefInfos;

    /// <summary>The emoji of the output text by the character index of their first placeholder.</summary>
    public IReadOnlyDictionary<int, EmojiInfo> emojis => emojiDic;

    public override float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(_OutputText, LayoutSettings(Vector2.zero)) / pixelsPerUnit;

    public override float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(_OutputText, LayoutSettings(new Vector2(rectTransform?.rect.width ?? 0f, 0f))) / pixelsPerUnit;

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        BuildOutputText();
    }

    private void BuildOutputText()
    {
        if (EmojiIndex == null || EmojiIndex.Count == 0)
            LoadEmojiIndex();
        var current = text;
        if (string.Equals(current, _processedText, StringComparison.Ordinal))
            return;
        emojiDic.Clear();
        _ListHrefInfos.Clear();
        var source = Cap(current);
        if (!supportRichText || literalText)
        {
            _OutputText = source;
        }
        else
        {
            try
            {
                _OutputText = ReplaceEmoji(ReplaceLinks(source));
            }
            catch (RegexMatchTimeoutException)
            {
                // A text built to stall the patterns is shown as written rather than parsed.
                emojiDic.Clear();
                _ListHrefInfos.Clear();
                _OutputText = source;
                Debug.LogWarning("[EmojiText] tag patterns timed out; text shown as written");
            }
        }
        _processedText = current;
        if (emojiDic.Count > 0 && emojiTexture != null && emojiLayer == null)
            CreateEmojiLayer();
    }

    private void CreateEmojiLayer()
    {
        var so = new SceneObject("EmojiLayer", typeof(RectTransform)) { layer = sceneObject.layer };
        var rt = (RectTransform)so.transform;
        rt.SetParent(transform, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);
        emojiLayer = so.AddComponent<EmojiLayer>();
        emojiLayer.raycastTarget = false;
        emojiLayer.atlasTexture = emojiTexture;
    }

    private static string Cap(string s)
    {
        if (s.Length <= MaxTextLength) return s;
        var n = char.IsHighSurrogate(s[MaxTextLength - 1]) ? MaxTextLength - 1 : MaxTextLength;
        return s[..n];
    }

    private string ReplaceLinks(string s)
    {
        buffer.Clear();
        var p = 0;
        for (var m = _InputTagRegex.Match(s); m.Success; m = m.NextMatch())
        {
            buffer.Append(s, p, m.Index - p);
            if (ParseKind(m.Groups[1].Value) == -1)
            {
                var content = m.Groups[3].Value;
                var a = buffer.Length;
                buffer.Append(content);
                var b = buffer.Length;
                _ListHrefInfos.Add(new HrefInfo
                {
                    startIndex = a * 4,
                    endIndex = b * 4 - 2,
                    content = content,
                    info = m.Groups[2].Value,
                });
            }
            p = m.Index + m.Length;
        }
        buffer.Append(s, p, s.Length - p);
        return buffer.ToString();
    }

    /// <summary>An empty kind counts as 0; one that is not a 32-bit integer (a lone minus, too many digits) is no link.</summary>
    private static int ParseKind(string kind)
    {
        if (kind.Length == 0) return 0;
        return int.TryParse(kind, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var k) ? k : 0;
    }

    private string ReplaceEmoji(string s)
    {
        buffer.Clear();
        var q = 0;
        var index = EmojiIndex;
        for (var m = _InputEmojiRegex.Match(s); m.Success; m = m.NextMatch())
        {
            buffer.Append(s, q, m.Index - q);
            if (index != null && index.TryGetValue(m.Value, out var info))
            {
                info.len = m.Length;
                emojiDic[m.Index] = info;
                buffer.Append('[', m.Length);
                q = m.Index + m.Length;
            }
            else
            {
                q = m.Index;
            }
        }
        buffer.Append(s, q, s.Length - q);
        return buffer.ToString();
    }

    private static void LoadEmojiIndex()
    {
        EmojiIndex = ParseEmojiIndex(IndexSeam.Source() ?? string.Empty);
    }

    /// <summary>
    /// One header line, then one emoji per line: TAB-separated fields, the second the tag and the fourth
    /// to sixth x, y and size. Lines with fewer fields or fields that are not numbers are skipped; a later
    /// line with the same tag replaces an earlier one.
    /// </summary>
    internal static Dictionary<string, EmojiInfo> ParseEmojiIndex(string text)
    {
        var index = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        var lines = text.Split(['\n'], StringSplitOptions.RemoveEmptyEntries);
        for (var l = 1; l < lines.Length; l++)
        {
            var fields = lines[l].TrimEnd('\r').Split('\t');
            if (fields.Length < 6) continue;
            if (!float.TryParse(fields[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                !float.TryParse(fields[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
                !float.TryParse(fields[5], NumberStyles.Float, CultureInfo.InvariantCulture, out var size))
                continue;
            index[fields[1]] = new EmojiInfo { x = x, y = y, size = size, len = 0 };
        }
        return index;
    }

    internal static string? LoadIndexText()
    {
        var loader = LoaderFactory.LoadFile(SettingPath, LoaderMode.Sync, null);
        var text = (loader.Asset as TextAsset)?.text;
        LoaderFactory.ReleaseLoader(loader, true);
        return text;
    }

    private TextGenerationSettings LayoutSettings(Vector2 extents)
    {
        var settings = GetGenerationSettings(extents);
        if (literalText) settings.richText = false;
        return settings;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (rectTransform is not { } rt)
            return;
        // A text without a font of its own lays out with the default font, like every engine text.
        var rect = rt.rect;
        var settings = LayoutSettings(rect.size);
        if (settings.font is null)
            return;

        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            cachedTextGenerator.PopulateWithErrors(_OutputText, settings);

            var anchorPivot = GetTextAnchorPivot(alignment);
            var refPoint = new Vector2(Mathf.Lerp(rect.xMin, rect.xMax, anchorPivot.x), Mathf.Lerp(rect.yMin, rect.yMax, anchorPivot.y));
            var offset = PixelAdjustPoint(refPoint) - refPoint;

            var verts = cachedTextGenerator.vertices;
            var unitsPerPixel = 1f / pixelsPerUnit;
            var vertCount = System.Math.Max(0, verts.Count - 4);
            vh.Clear();
            emojiQuads.Clear();
            m_listVertsPos.Clear();
            if (m_listVertsPos.Capacity < vertCount)
                m_listVertsPos.Capacity = vertCount;

            if (offset != Vector2.zero)
            {
                // Snapped text draws its glyphs only: the placeholders show as brackets.
                AddGlyphQuads(vh, verts, vertCount, unitsPerPixel, offset, m_listVertsPos);
            }
            else if (vertCount >= 1)
            {
                FillWithEmoji(vh, verts, vertCount, unitsPerPixel);
            }

            ComputeLinkBoxes();
            if (emojiLayer != null)
                emojiLayer.SetQuads(emojiQuads);
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>
    /// Draws every emoji as one square over its first placeholder and pulls the rest of its line left
    /// over the other placeholders. S is the shift of ordinary vertices on the current line, C the shift
    /// the next line starts with (placeholders of an emoji that wrapped onto it).
    /// </summary>
    private void FillWithEmoji(VertexHelper vh, IList<UIVertex> verts, int vertCount, float unitsPerPixel)
    {
        var lineBottom = verts[System.Math.Min(3, vertCount - 1)].position.y;
        var shift = 0f;
        var carry = 0f;
        var i = 0;
        while (i < vertCount)
        {
            if ((i & 3) == 0 && i + 3 < vertCount && emojiDic.TryGetValue(i / 4, out var e))
            {
                i = DrawEmoji(vh, verts, vertCount, unitsPerPixel, i, e, ref lineBottom, ref shift, ref carry);
                continue;
            }

            if ((i & 3) == 0 && verts[i].position.y < lineBottom)
            {
                lineBottom = verts[System.Math.Min(i + 3, vertCount - 1)].position.y;
                shift = carry;
                carry = 0f;
            }
            var v = verts[i];
            v.position.x -= shift;
            v.position *= unitsPerPixel;
            m_TempVerts[i & 3] = v;
            if ((i & 3) == 3)
                vh.AddUIVertexQuad(m_TempVerts);
            m_listVertsPos.Add(v.position);
            i++;
        }
    }

    /// <returns>The vertex index after the emoji's placeholder run.</returns>
    private int DrawEmoji(VertexHelper vh, IList<UIVertex> verts, int vertCount, float unitsPerPixel, int i, EmojiInfo e,
        ref float lineBottom, ref float shift, ref float carry)
    {
        var tl = verts[i];
        var tr = verts[i + 1];
        var br = verts[i + 2];
        var bl = verts[i + 3];
        var side = 4f * (tr.position.x - tl.position.x) - 1f;
        var right = bl.position.x + side;
        var top = br.position.y + side;

        float own;
        var carryAfter = carry;
        if (tl.position.y < lineBottom)
        {
            lineBottom = bl.position.y;
            own = carry;
            carryAfter = 0f;
        }
        else
        {
            own = shift;
        }

        // The run may be cut short by truncation: only placeholders that were laid out count.
        var len = System.Math.Max(1, e.len);
        var laidOut = System.Math.Min(len, (vertCount - i) / 4);

        shift = own;
        for (var j = laidOut - 1; j >= 1; j--)
        {
            if (verts[i + 4 * j].position.y >= bl.position.y)
            {
                shift = own + verts[i + 4 * j + 1].position.x - right;
                break;
            }
        }
        for (var j = 1; j < laidOut; j++)
        {
            if (verts[i + 4 * j].position.y < bl.position.y)
            {
                if (i + 4 * len < verts.Count)
                    carryAfter = verts[i + 4 * len].position.x - verts[i + 4 * j].position.x;
                break;
            }
        }

        var p = e.size * (1f / EmojiSize) * 0.5f;
        bl.position.x -= own;
        br.position.x = right - own;
        tr.position.x = right - own;
        tr.position.y = top;
        tl.position.x -= own;
        tl.position.y = top;
        bl.position *= unitsPerPixel;
        br.position *= unitsPerPixel;
        tr.position *= unitsPerPixel;
        tl.position *= unitsPerPixel;
        bl.uv1 = new Vector2(e.x + p, e.y + p);
        br.uv1 = new Vector2(e.x + e.size - p, e.y + p);
        tr.uv1 = new Vector2(e.x + e.size - p, e.y + e.size - p);
        tl.uv1 = new Vector2(e.x + p, e.y + e.size - p);
        m_TempVerts[0] = bl;
        m_TempVerts[1] = br;
        m_TempVerts[2] = tr;
        m_TempVerts[3] = tl;
        vh.AddUIVertexQuad(m_TempVerts);
        emojiQuads.AddRange(m_TempVerts);
        carry = carryAfter;

        // Record the run's positions so later vertex indices (and the links on them) stay aligned:
        // the picture's corners for its first placeholder, its right edge for the others.
        m_listVertsPos.Add(tl.position);
        m_listVertsPos.Add(tr.position);
        m_listVertsPos.Add(br.position);
        m_listVertsPos.Add(bl.position);
        var end = System.Math.Min(i + 4 * len, vertCount);
        for (var k = i + 4; k < end; k++)
            m_listVertsPos.Add((k & 3) < 2 ? tr.position : br.position);
        return end;
    }

    private void ComputeLinkBoxes()
    {
        var count = m_listVertsPos.Count;
        foreach (var href in _ListHrefInfos)
        {
            href.boxes.Clear();
            if (href.startIndex >= count) continue;
            var bounds = new Bounds(m_listVertsPos[href.startIndex], Vector3.zero);
            for (var k = href.startIndex; k < href.endIndex && k < count; k++)
            {
                var pos = m_listVertsPos[k];
                if (pos.x < bounds.min.x)
                {
                    href.boxes.Add(new Rect(bounds.min.x, bounds.min.y, bounds.size.x, bounds.size.y));
                    bounds = new Bounds(pos, Vector3.zero);
                }
                else
                {
                    bounds.Encapsulate(pos);
                }
            }
            href.boxes.Add(new Rect(bounds.min.x, bounds.min.y, bounds.size.x, bounds.size.y));
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform!, eventData.position, eventData.pressEventCamera, out var local);
        foreach (var href in _ListHrefInfos)
        {
            foreach (var box in href.boxes)
            {
                if (box.Contains(local))
                {
                    OnHrefClick.Invoke(href.content, href.info);
                    return;
                }
            }
        }
        if (NeedTouchPenerate)
            PassClickOn(eventData);
    }

    private void PassClickOn(PointerEventData eventData) => PointerPassThrough.Click(eventData, sceneObject, PenerateOnlyOnce);

    [GeneratedRegex(@"\[(\-{0,1}\d{0,})#(.+?)#(.+?)\]", RegexOptions.Singleline | RegexOptions.CultureInvariant, PatternTimeoutMs)]
    private static partial Regex LinkPattern();

    [GeneratedRegex(@"\[[a-z0-9A-Z]+\]", RegexOptions.Singleline | RegexOptions.CultureInvariant, PatternTimeoutMs)]
    private static partial Regex EmojiPattern();

    /// <summary>The link-click event, invoked with (content, info).</summary>
    public class HrefClickEvent : UIEvent<string, string>;

    /// <summary>One link of the output text.</summary>
    public class HrefInfo
    {
        /// <summary>The first layout vertex of the link's first character.</summary>
        public int startIndex;

        /// <summary>Exclusive end of the link's vertex range: it ends with the top corners of its last character.</summary>
        public int endIndex;

        public string content = string.Empty;
        public string info = string.Empty;

        /// <summary>One rectangle per line the link occupies, in the control's local space.</summary>
        public readonly List<Rect> boxes = [];
    }

    /// <summary>An emoji's cell in the emoji atlas, in normalised texture coordinates.</summary>
    public struct EmojiInfo
    {
        public float x;
        public float y;
        public float size;

        /// <summary>The length of the emoji's tag in the text; 0 in the index itself.</summary>
        public int len;
    }
}
