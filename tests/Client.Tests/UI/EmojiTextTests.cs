/*
 * Tests EmojiText from markup to clicks: parsing into output text, links and emoji, then the
 * vertices and link boxes laid out from them, then pointer handling. The index is process-wide, so
 * the constructor clears it and points its source at a small table, counting the reads; Dispose
 * clears it again. Most layout tests build a text with NewText, set its markup and call Fill,
 * which yields the vertices and fills the link boxes. With GridFont at size 10 each character is
 * 10 wide, so expected positions can be worked out by counting characters.
 */
using Tarn.Tests.Shared;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Client.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the emoji
/// index and its source are static.
/// </summary>
[Collection(Tarn.Client.Tests.ProcessStaticsCollection.Name)]
public sealed class EmojiTextTests : IDisposable
{
    /// <summary>
    /// Tab-separated rows under a header. The keys differ in length on purpose: [ab] takes four
    /// characters of the text and [abcde] takes seven, more than the four an emoji square covers.
    /// </summary>
    private const string Index = "id\tkey\tname\tx\ty\tsize\n1\t[ab]\tsmile\t0.25\t0.5\t0.125\n2\t[abcde]\tlong\t0\t0\t0.25\n";

    private readonly EngineFixture engine = new();
    private readonly Canvas canvas;
    private int indexReads;

    public EmojiTextTests()
    {
        // With no index held, the next parse must ask the source set below, so indexReads starts
        // from a known state.
        EmojiText.EmojiIndex = null;
        EmojiText.IndexSeam.Source = () =>
        {
            indexReads++;
            return Index;
        };
        canvas = UIScene.Canvas("canvas");
    }

    public void Dispose()
    {
        EmojiText.EmojiIndex = null;
        engine.Dispose();
    }

    private ProbeEmojiText NewText(float width = 200f, float height = 100f)
    {
        var t = UIScene.Add<ProbeEmojiText>("emoji", canvas.transform, new Rect(0, 0, width, height));
        t.font = new GridFont();
        t.fontSize = 10;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    /// <summary>
    /// Links read start,end,content,info, counted in vertices at four per output character: start
    /// is 4 * first and end is 4 * last + 2. In "see here now" the link covers characters 4 to 7,
    /// giving 16 and 30. Emoji read position:length, where the length is that of the key, and the
    /// key is replaced by as many "[" characters. Only -1 makes a link in these cases; another
    /// number, a missing one or one too large for an int drops the whole bracket, while an unknown
    /// key such as [cd] stays as typed.
    /// </summary>
    [Theory]
    [InlineData("[-1#item:12#Sword]", "Sword", "0,18,Sword,item:12", "")]
    [InlineData("see [-1#a#here] now", "see here now", "16,30,here,a", "")]
    [InlineData("x[ab]y", "x[[[[y", "", "1:4")]
    [InlineData("x[cd]y", "x[cd]y", "", "")]
    [InlineData("hello [5#a#b] world", "hello  world", "", "")]
    [InlineData("[#a#b]", "", "", "")]
    [InlineData("[-#a#b]", "", "", "")]
    [InlineData("[-99999999999#a#b]", "", "", "")]
    [InlineData("<b>[-1#a#b]</b>", "<b>b</b>", "12,14,b,a", "")]
    [InlineData("[ab][-1#x#y][ab]", "[[[[y[[[[", "16,18,y,x", "0:4|5:4")]
    [InlineData("a[-1#i#b]c[-1#j#d]", "abcd", "4,6,b,i|12,14,d,j", "")]
    public void Output_text_links_and_emoji(string input, string output, string links, string emoji)
    {
        var t = NewText();
        t.text = input;

        Assert.Equal(output, t.outputText);
        Assert.Equal(links, string.Join("|", t.hrefInfos.Select(h => $"{h.startIndex},{h.endIndex},{h.content},{h.info}")));
        // Sorted by position, so the comparison does not depend on the dictionary's enumeration
        // order.
        Assert.Equal(emoji, string.Join("|", t.emojis.OrderBy(e => e.Key).Select(e => $"{e.Key}:{e.Value.len}")));
    }

    [Fact]
    public void Rich_text_off_and_literal_mode_keep_the_text_as_set()
    {
        const string input = "<b>[-1#a#b][ab]</b>";
        var off = NewText();
        off.supportRichText = false;
        off.text = input;
        Assert.Equal(input, off.outputText);
        Assert.Empty(off.hrefInfos);
        Assert.Empty(off.emojis);

        var literal = NewText();
        literal.text = input;
        Assert.Single(literal.hrefInfos);
        // The flag is set after the text was parsed, so it must also undo the link already found.
        literal.LiteralText = true;
        Assert.Equal(input, literal.outputText);
        Assert.Empty(literal.hrefInfos);
        Assert.Empty(literal.emojis);

        // Engine tags are not interpreted either: "<" is drawn as a glyph, not a zero-width tag quad.
        var verts = literal.Fill();
        // Each of the 19 input characters gets its own quad, 76 vertices in all.
        Assert.Equal(4 * input.Length, verts.Count);
        Assert.True(verts[1].position.x - verts[0].position.x > 0f);
    }

    [Fact]
    public void Same_text_rebuilds_nothing_and_an_empty_index_is_read_again()
    {
        var t = NewText();
        t.text = "[-1#a#b]";
        var link = t.hrefInfos[0];
        t.SetVerticesDirty();
        // The same link object shows that marking the vertices dirty did not parse the text again.
        Assert.Same(link, t.hrefInfos[0]);
        Assert.Equal(1, indexReads);

        EmojiText.EmojiIndex = null;
        EmojiText.IndexSeam.Source = () =>
        {
            indexReads++;
            return null;
        };
        t.text = "x[ab]";
        t.text = "y[ab]";
        // One read from the first text plus one for each of the two new texts: a null result is
        // not kept, so the source is asked again.
        Assert.Equal(3, indexReads);
        Assert.Equal("y[ab]", t.outputText);
    }

    [Fact]
    public void Overlong_text_is_cut_before_parsing()
    {
        var t = NewText();
        // The link starts beyond the limit, so the cut removes it entirely and only "a" characters
        // remain.
        t.text = new string('a', EmojiText.MaxTextLength + 5) + "[-1#a#b]";
        Assert.Equal(EmojiText.MaxTextLength, t.outputText.Length);
        Assert.Empty(t.hrefInfos);
    }

    [Fact]
    public void Emoji_index_skips_header_short_and_malformed_lines()
    {
        // Of the four rows after the header, [b] has too few fields and [c] has "x" where a number
        // belongs. The second [a] replaces the first, which gives 0, 0, 1. The length stays 0, as
        // parsing the index alone does not set it.
        var index = EmojiText.ParseEmojiIndex("h1\th2\th3\th4\th5\th6\r\n\r\n1\t[a]\tn\t0.5\t0.25\t0.125\r\n2\t[b]\tn\t1\n3\t[c]\tn\tx\t0\t0\n4\t[a]\tn\t0\t0\t1\n");
        var a = Assert.Single(index);
        Assert.Equal("[a]", a.Key);
        Assert.Equal((0f, 0f, 1f, 0), (a.Value.x, a.Value.y, a.Value.size, a.Value.len));
    }

    [Fact]
    public void Emoji_square_covers_four_placeholders_and_pulls_the_line_left()
    {
        var t = NewText();
        t.text = "a[abcde]b";
        var verts = t.Fill();

        // Three quads remain: "a", one square for all seven placeholders, and "b".
        Assert.Equal(12, verts.Count);
        var bl = verts[4].position;
        var br = verts[5].position;
        var tr = verts[6].position;
        Assert.Equal(10f, bl.x, 3);
        // The square is one unit narrower than four characters, 39 instead of 40. It starts at 10,
        // so "b" follows at 49.
        Assert.Equal(4 * 10 - 1, br.x - bl.x, 3);
        Assert.Equal(4 * 10 - 1, tr.y - br.y, 3);
        // "b" stood after seven placeholders at x 80; it moves left by 3w + 1.
        Assert.Equal(80f - 31f, verts[8].position.x, 3);
        // The texture corners are drawn in by p on every side: for the row's origin 0 and size
        // 0.25, p is about 0.00195, so they run from 0.00195 to 0.24805.
        var p = 0.25f / 64f * 0.5f;
        Assert.Equal(new Vector2(p, p), verts[4].uv1);
        Assert.Equal(new Vector2(0.25f - p, 0.25f - p), verts[6].uv1);
    }

    [Fact]
    public void Characters_after_wrapped_placeholders_start_shifted_by_their_width()
    {
        // Six characters fit on a line, so the seven placeholders split into three after "abc" and
        // four on the next line. There x and y would stand at 40 and 50; taking off the four
        // placeholders' 40 puts them at 0 and 10.
        var t = NewText(width: 60f);
        t.text = "abc[abcde]xy";
        var verts = t.Fill();

        // abc, the emoji, then x and y at the start of the second line where four placeholders stood.
        Assert.Equal(4 * 6, verts.Count);
        Assert.Equal(0f, verts[16].position.x, 3);
        Assert.Equal(10f, verts[20].position.x, 3);
        Assert.True(verts[16].position.y < verts[0].position.y);
    }

    [Fact]
    public void Without_a_font_of_its_own_the_text_lays_out_with_the_default_font_and_its_layer_draws_the_emoji()
    {
        var atlas = new Texture2D(4, 4);
        var t = UIScene.Add<EmojiText>("plain", canvas.transform, new Rect(0, 0, 200, 50));
        t.emojiTexture = atlas;
        t.text = "a[ab]b";
        // Uses a real engine frame instead of Fill, so the assertions see what the canvas
        // renderers were given.
        engine.Frames(1);

        Assert.Null(t.font);
        Assert.Same(Font.GetDefault().texture, t.canvasRenderer.texture);
        // "a", the emoji square over the first placeholder, "b".
        Assert.Equal(4 * 3, t.canvasRenderer.vertexCountInMesh);
        var layer = t.transform.Find("EmojiLayer")!.GetComponent<EmojiLayer>()!;
        // The layer's mesh holds the emoji square alone, while the text's own mesh has quads for
        // "a" and "b" as well.
        Assert.Equal(4, layer.canvasRenderer.vertexCountInMesh);
        Assert.Same(atlas, layer.canvasRenderer.texture);
    }

    [Fact]
    public void Snapped_text_draws_no_emoji()
    {
        canvas.pixelPerfect = true;
        var t = UIScene.Add<ProbeEmojiText>("snapped", canvas.transform, new Rect(0.3f, 0.3f, 200, 50));
        t.font = new GridFont();
        t.fontSize = 10;
        t.text = "a[ab]b";
        // All six characters keep their quads, 24 vertices; with the placeholders merged into one
        // square there would be 12.
        Assert.Equal(4 * 6, t.Fill().Count);
    }

    [Fact]
    public void Wrapped_link_gets_a_box_per_line_and_a_click_in_the_second_raises_the_event()
    {
        // The output is "ab cd efgh" and six characters fit on a line, so the link breaks before
        // "efgh". Its first box starts at 30, after "ab ", and its second spans 0 to 40.
        var t = NewText(width: 60f);
        t.text = "ab [-1#i#cd efgh]";
        t.Fill();

        var link = Assert.Single(t.hrefInfos);
        Assert.Equal(2, link.boxes.Count);
        Assert.Equal(30f, link.boxes[0].xMin, 3);
        Assert.Equal(0f, link.boxes[1].xMin, 3);
        Assert.Equal(40f, link.boxes[1].width, 3);
        Assert.True(link.boxes[1].yMax <= link.boxes[0].yMin + 0.001f);

        var clicks = new List<string>();
        t.OnHrefClick.AddListener((content, info) => clicks.Add(content + "|" + info));
        Click(t, link.boxes[1].center);
        // On the second line but at x 55, past the box's right edge at 40, so this click must not
        // add an entry.
        Click(t, new Vector2(55f, link.boxes[1].center.y));
        Assert.Equal(["cd efgh|i"], clicks);
    }

    [Fact]
    public void Link_after_an_emoji_gets_boxes_on_its_own_characters()
    {
        var t = NewText();
        t.text = "[ab]x[-1#i#yz]";
        t.Fill();

        // The emoji's four placeholders (40 wide) are pulled in to 39: x at 39, y and z from 49 to 69.
        var box = Assert.Single(Assert.Single(t.hrefInfos).boxes);
        Assert.Equal(49f, box.xMin, 3);
        Assert.Equal(69f, box.xMax, 3);
    }

    /// <summary>
    /// Two receivers cover the same area under the text. The one added later is reached first, and
    /// PenerateOnlyOnce decides whether the click stops there or goes on to the other.
    /// </summary>
    [Theory]
    [InlineData(true, "upper")]
    [InlineData(false, "upper,lower")]
    public void Click_outside_links_is_passed_on_only_when_asked(bool onlyOnce, string expected)
    {
        var es = new SceneObject("events").AddComponent<EventSystem>();
        var received = new List<string>();
        var lower = UIScene.Add<Receiver>("lower", canvas.transform, new Rect(0, 0, 100, 100));
        var upper = UIScene.Add<Receiver>("upper", canvas.transform, new Rect(0, 0, 100, 100));
        lower.log = upper.log = received;
        var t = NewText();
        t.text = "no links here";
        // A frame runs before the clicks so that the new objects are laid out and can be found
        // under the pointer.
        engine.Frames(1);

        Click(t, new Vector2(5f, 5f), es);
        // Without NeedTouchPenerate a click that hits no link ends at the text.
        Assert.Empty(received);

        t.NeedTouchPenerate = true;
        t.PenerateOnlyOnce = onlyOnce;
        Click(t, new Vector2(5f, 5f), es);
        Assert.Equal(expected, string.Join(",", received));
    }

    /// <summary>
    /// Takes a point in the text's local space, turns it into a screen position without a camera
    /// and calls the click handler directly, so the text is not found by a raycast first. Without
    /// an event system passed in, the current one is used, or a new one is created if there is
    /// none.
    /// </summary>
    private static void Click(EmojiText t, Vector2 local, EventSystem? es = null)
    {
        es ??= EventSystem.current ?? new SceneObject("events").AddComponent<EventSystem>();
        var world = t.transform.TransformPoint(new Vector3(local.x, local.y, 0f));
        var data = new PointerEventData(es)
        {
            position = RectTransformUtility.WorldToScreenPoint(null, world),
            pointerCurrentRaycast = new RaycastResult { sceneObject = t.sceneObject },
        };
        t.OnPointerClick(data);
    }
}
