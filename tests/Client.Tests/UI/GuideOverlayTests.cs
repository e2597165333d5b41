/*
 * Exercises the guide overlay, which lifts a control above the dimmed window, computes the focus
 * rectangle and cuts the matching hole out of the dimming layer. The hook tests share a window
 * canvas at order 10 and a guide whose highlight order is 500, and compare canvas state before
 * HookWidget, while hooked and after CancelHooking. The focus test calls the static FocusParams
 * alone. The dimming test fills a mesh by hand, passes it through OverlayMaskMesh and checks the
 * resulting quads point by point.
 */
using Tarn.Tests.Shared;
using TarnEngine;
using TarnEngine.UI;
using VeskFramework;

namespace Client.Tests.UI;

public sealed class GuideOverlayTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly Canvas window;
    private readonly RecordingGuide guide;

    public GuideOverlayTests()
    {
        // The window's order of 10 is the base that lifted orders are measured from, and the one
        // the added canvas falls back to.
        window = UIScene.Canvas("window", 10);
        guide = UIScene.Add<RecordingGuide>("guide", UIScene.Canvas("overlay", 400).transform, new Rect(0, 0, 10, 10));
        guide.highlightLayerOrder = 500;
    }

    public void Dispose() => engine.Dispose();

    private sealed class RecordingGuide : RookieUIHelper
    {
        public readonly List<string> calls = [];

        /// <summary>
        /// Replaces the call into the window's script table, so a routed click can be checked by
        /// name without a script.
        /// </summary>
        protected override void CallTable(string name) => calls.Add(name);
    }

    [Fact]
    public void Hook_lifts_the_control_and_cancelling_restores_every_order_and_override()
    {
        var widget = UIScene.Rect("widget", window.transform, new Rect(0, 0, 50, 50));
        var child = UIScene.Canvas("child", 12, widget);
        var zero = UIScene.Canvas("zero", 0, widget);
        // The three canvases differ in order and override flag, so a restore that resets to one
        // fixed value, or skips zero or negative orders, fails below.
        zero.overrideSorting = true;
        var negative = UIScene.Canvas("negative", -3, widget);

        guide.HookWidget(widget, false, true);
        // The child keeps its distance to the window: 500 + (12 - 10) = 502.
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
        var widget = UIScene.Rect("widget", window.transform, new Rect(0, 0, 50, 50));
        guide.HookWidget(widget, false, true);
        guide.CancelHooking();
        // Read without stepping a frame, so the removal has to take effect within CancelHooking
        // itself.
        Assert.Null(widget.sceneObject.GetComponent<Canvas>());
        Assert.Null(widget.sceneObject.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void Hook_of_an_inactive_control_completes_when_it_shows_and_routes_its_clicks()
    {
        var widget = UIScene.Rect("widget", window.transform, new Rect(0, 0, 50, 50));
        var button = widget.sceneObject.AddComponent<Button>();
        var scroll = UIScene.Add<ScrollRect>("scroll", window.transform, new Rect(0, 0, 100, 100));
        widget.SetParent(scroll.transform, false);
        // Hidden before the hook, so HookWidget can only note the request; the scroll view stays
        // enabled and no canvas is added until the control shows.
        widget.sceneObject.SetActive(false);

        guide.HookWidget(widget, true, true);
        Assert.True(guide.widgetNeedHook);
        Assert.True(scroll.enabled);
        Assert.Null(widget.sceneObject.GetComponent<Canvas>());

        widget.sceneObject.SetActive(true);
        // The pending hook is completed by the guide's frame update, not by the activation itself,
        // so one frame has to run.
        engine.Frames(1);
        Assert.False(guide.widgetNeedHook);
        Assert.False(scroll.enabled);
        Assert.Equal(500, widget.sceneObject.GetComponent<Canvas>()!.sortingOrder);
        button.onClick.Invoke();
        Assert.Equal(["onClickWidget"], guide.calls);

        // Hooking another control first undoes this one.
        guide.HookWidget(UIScene.Rect("other", window.transform, new Rect(0, 0, 5, 5)), true, false);
        Assert.True(scroll.enabled);
        // The old button must have lost its listener: the count stays at the one call logged
        // earlier.
        button.onClick.Invoke();
        Assert.Single(guide.calls);
    }

    /// <summary>
    /// The factor k is the distance from the centre to the farthest view edge divided by the half
    /// size, taking the larger of the two axes. In the second row the centre is (0.1, 0.5) and the
    /// half size (0.05, 0.25), so x gives 0.9 / 0.05 = 18 and y gives 0.5 / 0.25 = 2; 18 scales
    /// both axes.
    /// </summary>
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

    // A 200 x 100 dimming layer standing for the view; the hole is given in local units, or none.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.1f, 0.2f, 80f, 30f, 120f, 70f)]
    [InlineData(0.05f, 0.5f, 0.1f, 0.1f, 0f, 40f, 30f, 60f)]
    [InlineData(0.9f, 0.1f, 0.2f, 0.3f, 140f, 0f, 200f, 40f)]
    [InlineData(0.5f, 0.5f, 5f, 5f, 0f, 0f, 200f, 100f)]
    [InlineData(1.5f, 0.5f, 0.1f, 0.1f, 0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f)]
    public void Dimming_layer_covers_the_view_except_the_focus_rectangle(float cx, float cy, float hx, float hy, float x0, float y0, float x1, float y1)
    {
        var layer = UIScene.Add<Image>("dim", UIScene.Canvas("dimCanvas").transform, new Rect(0, 0, 200, 100));
        layer.color = new Color(0f, 0f, 0f, 0.5f);
        var mask = layer.sceneObject.AddComponent<OverlayMaskMesh>();
        // Centre and half size are fractions of the layer. In the second row x runs from 0.05 -
        // 0.1 to 0.05 + 0.1, which is clamped to 0..0.15 and so becomes 0..30 of 200.
        mask.maskRect = new Vector4(cx, cy, hx, hy);
        var vh = new VertexHelper();
        // The mesh is built and modified by hand, so the test needs no canvas rebuild.
        ImageMesh.GeneratePlainQuad(vh, new Rect(0, 0, 200, 100), layer.color);
        mask.ModifyMesh(vh);

        Assert.Equal(0, vh.currentVertCount % 4);
        var quads = new List<Rect>();
        var v = default(UIVertex);
        // Four consecutive vertices form one quad; their bounds are taken so that the vertex order
        // within a quad does not matter. A hole over the whole view leaves no quads, and the loop
        // does not run.
        for (var q = 0; q < vh.currentVertCount; q += 4)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var i = q; i < q + 4; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                Assert.Equal((Color32)layer.color, v.color);
                minX = MathF.Min(minX, v.position.x);
                minY = MathF.Min(minY, v.position.y);
                maxX = MathF.Max(maxX, v.position.x);
                maxY = MathF.Max(maxY, v.position.y);
            }
            quads.Add(Rect.MinMaxRect(minX, minY, maxX, maxY));
        }
        // Two triangles for a quad, hence six indices to four vertices.
        Assert.Equal(vh.currentVertCount / 4 * 6, vh.currentIndexCount);

        // Every point of the view is dimmed by exactly one quad, except inside the hole, where none draws.
        for (var y = 2.5f; y < 100f; y += 5f)
        {
            // Samples sit at 2.5, 7.5 and so on, while the expected hole edges are multiples of
            // 10, so no sample falls on an edge where Contains could go either way.
            for (var x = 2.5f; x < 200f; x += 5f)
            {
                var inHole = x > x0 && x < x1 && y > y0 && y < y1;
                var covering = quads.Count(r => r.Contains(new Vector2(x, y)));
                Assert.True(covering == (inHole ? 0 : 1), $"({x}, {y}) is dimmed by {covering} quads");
            }
        }
    }
}
