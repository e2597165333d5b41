/*
 * Checks that a scroll view shifts the texture window of a map picture as its content moves. The
 * constructor builds a window with a picture named "Map" and a view over larger content. Each test
 * then calls initMap to link the two, moves the content, steps a frame and reads the window's
 * CachedUVScaleOffset.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class ScrollRectUVImageTests : IDisposable
{
    private readonly ListScene ui = new();
    private readonly UIController window;
    private readonly ScrollRectUVImage view;
    private readonly RectTransform content;

    /// <summary>A 500 x 500 view over 2000 x 1000 content, in a window that holds the map picture at "Map".</summary>
    public ScrollRectUVImageTests()
    {
        var root = new SceneObject("Win", typeof(RectTransform));
        root.transform.SetParent(ui.Root.transform, false);
        window = root.AddComponent<UIController>();
        var map = new SceneObject("Map", typeof(RectTransform));
        map.transform.SetParent(root.transform, false);
        map.AddComponent<RawImage>();

        var so = new SceneObject("View", typeof(RectTransform));
        so.transform.SetParent(root.transform, false);
        ListScene.Rect(so).sizeDelta = new Vector2(500, 500);
        var c = new SceneObject("Content", typeof(RectTransform));
        c.transform.SetParent(so.transform, false);
        content = ListScene.Rect(c);
        // Content position is then measured from the view's lower left corner, so scrolling right
        // or up makes it negative.
        content.anchorMin = content.anchorMax = content.pivot = Vector2.zero;
        content.sizeDelta = new Vector2(2000, 1000);
        view = so.AddComponent<ScrollRectUVImage>();
        view.content = content;
        // Keeps the view from pulling the content back, so the out-of-range positions reach the
        // texture calculation, which has to limit them itself.
        view.movementType = ScrollRect.MovementType.Unrestricted;
        view.inertia = false;
        ui.Step();
    }

    public void Dispose() => ui.Dispose();

    [Theory]
    [InlineData(-750f, -250f, 0.375f, 0.25f)]
    [InlineData(100f, 40f, 0f, 0f)]          // dragged past the start
    [InlineData(-1900f, -900f, 0.75f, 0.5f)] // past the end: the window never leaves the texture
    public void The_texture_window_follows_the_content_and_stays_inside_the_texture(float x, float y, float u, float v)
    {
        view.initMap(window, "Map");
        content.anchoredPosition = new Vector2(x, y);
        ui.Step();
        // The window size is view over content: 500/2000 and 500/1000. The start is the negated
        // position over the content size, so -750 gives 0.375, limited to 1 minus the window size.
        // That is why -1900, or 0.95, ends at 0.75.
        Assert.Equal(new Vector4(u, v, 0.25f, 0.5f), window.CachedUVScaleOffset);
    }

    [Fact]
    public void Nothing_follows_before_the_map_is_bound_nor_in_a_frame_without_scrolling()
    {
        content.anchoredPosition = new Vector2(-750, -250);
        ui.Step();
        Assert.Equal(new Vector4(1, 1, 0, 0), window.CachedUVScaleOffset);

        view.initMap(window, "Map");
        content.anchoredPosition = new Vector2(-500, -250);
        ui.Step();
        // The nines are a marker. The content does not move in the next two frames, so a write in
        // either of them would replace the marker and show up below.
        window.SetRawImageUVScaleOffset(null, 9, 9, 9, 9);
        ui.Step(2);
        Assert.Equal(new Vector4(9, 9, 9, 9), window.CachedUVScaleOffset);
    }
}
