using TarnEngine;
using TarnEngine.UI;
using VeskFramework;

namespace Client.Tests.UI;

[Collection("engine")]
public sealed class GuideOverlayTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly Canvas window;
    private readonly RecordingGuide guide;

    public GuideOverlayTests()
    {
        window = UIFixture.Canvas("window", 10);
        guide = UIFixture.Add<RecordingGuide>("guide", UIFixture.Canvas("overlay", 400).transform, new Rect(0, 0, 10, 10));
        guide.highlightLayerOrder = 500;
    }

    public void Dispose() => engine.Dispose();

    private sealed class RecordingGuide : RookieUIHelper
    {
        public readonly List<string> calls = [];

        protected override void CallTable(string name) => calls.Add(name);
    }

    [Fact]
    public void Hook_lifts_the_control_and_cancelling_restores_every_order_and_override()
    {
        var widget = UIFixture.Rect("widget", window.transform, new Rect(0, 0, 50, 50));
        var child = UIFixture.Canvas("child", 12, widget);
        var zero = UIFixture.Canvas("zero", 0, widget);
        zero.overrideSorting = true;
        var negative = UIFixture.Canvas("negative", -3, widget);

        guide.HookWidget(widget, false, true);
        Assert.Equal(502, child.sortingOrder);
        var own = widget.sceneObject.GetComponent<Canvas>()!;
        Assert.Equal((500, true), (own.sortingOrder, own.overrideSorting));
        Assert.NotNull(widget.sceneObject.GetComponent<GraphicRaycaster>());

        guide.CancelHooking();
        Assert.Equal((12, false), (child.sortingOrder, child.overrideSorting));
        Assert.Equal((0, true), (zero.sortingOrder, zero.overrideSorting));
        Assert.Equal((-3, false), (negative.sortingOrder, negative.overrideSorting));
        // Child canvases were found, so the added canvas stays, at the base order and not overriding.
        Assert.Equal((10, false), (own.sortingOrder, own.overrideSorting));
    }

    [Fact]
    public void Added_canvas_and_raycaster_go_again_when_nothing_under_the_control_was_reordered()
    {
        var widget = UIFixture.Rect("widget", window.transform, new Rect(0, 0, 50, 50));
        guide.HookWidget(widget, false, true);
        guide.CancelHooking();
        Assert.Null(widget.sceneObject.GetComponent<Canvas>());
        Assert.Null(widget.sceneObject.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void Hook_of_an_inactive_control_completes_when_it_shows_and_routes_its_clicks()
    {
        var widget = UIFixture.Rect("widget", window.transform, new Rect(0, 0, 50, 50));
        var button = widget.sceneObject.AddComponent<Button>();
        var scroll = UIFixture.Add<ScrollRect>("scroll", window.transform, new Rect(0, 0, 100, 100));
        widget.SetParent(scroll.transform, false);
        widget.sceneObject.SetActive(false);

        guide.HookWidget(widget, true, true);
        Assert.True(guide.widgetNeedHook);
        Assert.True(scroll.enabled);
        Assert.Null(widget.sceneObject.GetComponent<Canvas>());

        widget.sceneObject.SetActive(true);
        engine.Frames(1);
        Assert.False(guide.widgetNeedHook);
        Assert.False(scroll.enabled);
        Assert.Equal(500, widget.sceneObject.GetComponent<Canvas>()!.sortingOrder);
        button.onClick.Invoke();
        Assert.Equal(["onClickWidget"], guide.calls);

        // Hooking another control first undoes this one.
        guide.HookWidget(UIFixture.Rect("other", window.transform, new Rect(0, 0, 5, 5)), true, false);
        Assert.True(scroll.enabled);
        button.onClick.Invoke();
        Assert.Single(guide.calls);
    }

    [Theory]
    [InlineData(0.4f, 0.4f, 0.6f, 0.6f, 5f)]
    [InlineData(0.05f, 0.25f, 0.15f, 0.75f, 18f)]
    public void Focus_rectangle_starts_at_the_farthest_edge_and_ends_on_the_control(float x0, float y0, float x1, float y1, float k)
    {
        var (rect, parameters) = RookieUIHelper.FocusParams(new Vector2(x0, y0), new Vector2(x1, y1))!.Value;
        var h = new Vector2((x1 - x0) / 2f, (y1 - y0) / 2f);
        Assert.Equal((x0 + x1) / 2f, rect.x, 4);
        Assert.Equal(h.x * k, rect.z, 3);
        Assert.Equal(h.y * k, parameters.y, 3);
        Assert.Equal(h.x, parameters.z, 4);
        Assert.Equal(h.y, parameters.w, 4);
    }
}
