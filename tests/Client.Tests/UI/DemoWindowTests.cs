/*
 * Opens the demo window through DemoRun on a headless host and checks what its script does with
 * the controls. The constructor steps frames until the status line shows its ready text, so each
 * test begins with a window the script has filled. Tests mostly raise a control's event directly,
 * without a pointer, and then read the texts, the HUD labels or the tutorial helper that the
 * script changed.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.UI;
using VeskFramework;

namespace Client.Tests.UI;

/// <summary>The demo window of the built package, opened by its script and driven frame by frame.</summary>
public sealed class DemoWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one has its own engine, script state and
    /// window, and a changed language or finished tutorial does not carry over.
    /// </summary>
    private readonly DemoRun run = new(new HeadlessHost(new RaylibGlyphRasteriser()));

    public DemoWindowTests() =>
        run.StepUntil(() => run.Control<Text>("Panel/Status").text == "Press the button");

    public void Dispose() => run.Dispose();

    [Fact]
    public void The_window_opens_without_errors_with_its_emoji_line_and_link_parsed()
    {
        var errors = string.Join("\n", run.Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message));
        // The joined messages serve as the assertion text, so a failure shows what was logged.
        Assert.True(errors.Length == 0, errors);
        var line = run.Control<EmojiText>("Panel/EmojiLine");
        Assert.Equal(3, line.emojis.Count);
        var link = Assert.Single(line.hrefInfos);
        Assert.Equal(("clickable link", "demo:link"), (link.content, link.info));
        Assert.NotNull(line.transform.Find("EmojiLayer"));
    }

    [Fact]
    public void The_language_button_switches_every_text_to_the_other_table_and_back()
    {
        var title = run.Control<Text>("Panel/Title");
        var lang = run.Control<Button>("Panel/LangButton");
        Assert.Equal("Tarn window", title.text);
        // The handler runs inside Invoke, and the texts are checked without stepping a frame: the
        // switch has to be complete when the click returns.
        lang.onClick.Invoke();
        Assert.Equal("塔恩 窗口", title.text);
        Assert.Equal(3, run.Control<EmojiText>("Panel/EmojiLine").emojis.Count);
        Assert.Contains("链接", run.Control<EmojiText>("Panel/EmojiLine").hrefInfos[0].content);
        lang.onClick.Invoke();
        Assert.Equal("Tarn window", title.text);
    }

    [Fact]
    public void A_link_click_reaches_the_script_and_shows_its_info()
    {
        var line = run.Control<EmojiText>("Panel/EmojiLine");
        // Raises the text's event itself, so this covers the script's listener only; hit testing
        // of link boxes is not involved.
        line.OnHrefClick.Invoke("clickable link", "demo:link");
        Assert.Equal("Link clicked: demo:link", run.Control<Text>("Panel/Hint").text);
    }

    [Fact]
    public void The_name_plate_follows_the_walker()
    {
        var label = Assert.Single(HudLabels.Registered.Values);
        Assert.Equal("DemoWalker", label.target!.name);
        var before = label.transform.position;
        // The walker moves with the frames, so 20 steps must shift the label's x from the position
        // noted before.
        run.Step(20);
        Assert.NotEqual(before.x, label.transform.position.x);
        Assert.False(label.isHidden);
    }

    [Fact]
    public void The_tutorial_lifts_the_button_and_a_click_ends_it_restoring_the_button_and_showing_a_number()
    {
        var button = run.Control<Button>("Panel/Button");
        var helper = run.Demo["guideHelper"] as RookieUIHelper;
        Assert.NotNull(helper);
        Assert.Same(button.transform, helper!.hkWidget);
        // The lift consists of a Canvas on the button that overrides sorting with order 500; the
        // same component must be gone after the click.
        var lifted = button.GetComponent<Canvas>();
        Assert.NotNull(lifted);
        Assert.True(lifted!.overrideSorting);
        Assert.Equal(500, lifted.sortingOrder);
        var guide = UIModule.GetRoot().GetComponentsInChildren<RookieUIHelper>().Single();
        Assert.True(guide.TipPanel!.sceneObject.activeSelf);
        // The focus pass writes its rectangle into the overlay's own material, not the one all UI shares.
        Assert.NotSame(Graphic.defaultGraphicMaterial, guide.Overlay!.material);
        // A default vector here shows that the focus pass left the shared material's _MaskRect
        // untouched.
        Assert.Equal(default, Graphic.defaultGraphicMaterial.GetVector("_MaskRect"));

        button.onClick.Invoke();
        run.Step();

        Assert.Null(button.GetComponent<Canvas>());
        Assert.Equal("Well done!", run.Control<Text>("Panel/Hint").text);
        // Counts direct children only, so the parts inside the number, such as Value, do not upset
        // the single match.
        var number = Assert.Single(Enumerable.Range(0, UIModule.GetNumRoot().childCount).Select(i => UIModule.GetNumRoot().GetChild(i)));
        Assert.Equal("-37", number.Find("Value")!.GetComponent<Text>()!.text);
        Assert.Equal(Vector3.one, number.localScale);
    }
}
