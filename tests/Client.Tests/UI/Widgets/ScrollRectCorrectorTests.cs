using Quarnel.UI;
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class ScrollRectCorrectorTests : IDisposable
{
    private readonly ListScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A scroll view over ten items of 100 placed by a layout group with 10 of padding (or none).</summary>
    private (ScrollRect Scroll, RectTransform Content, ScrollRectCorrector Corrector) View(bool vertical, bool withGroup)
    {
        var view = new SceneObject("view", typeof(RectTransform));
        view.transform.SetParent(ui.Root.transform, false);
        var vrt = ListScene.Rect(view);
        vrt.sizeDelta = new Vector2(300, 300);
        var content = new SceneObject("content", typeof(RectTransform));
        content.transform.SetParent(view.transform, false);
        var crt = ListScene.Rect(content);
        crt.anchorMin = crt.anchorMax = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        crt.pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        crt.sizeDelta = vertical ? new Vector2(300, 1020) : new Vector2(1020, 300);
        for (int i = 0; i < 10; i++)
        {
            var item = new SceneObject("item" + i, typeof(RectTransform));
            item.transform.SetParent(content.transform, false);
            var rt = ListScene.Rect(item);
            rt.sizeDelta = new Vector2(100, 100);
            rt.pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
            rt.localPosition = vertical ? new Vector3(0, -(10 + 100 * i), 0) : new Vector3(10 + 100 * i, 0, 0);
        }
        if (withGroup)
        {
            LayoutGroup group = vertical ? content.AddComponent<VerticalLayoutGroup>() : content.AddComponent<HorizontalLayoutGroup>();
            group.padding = new RectOffset(10, 10, 10, 10);
            group.enabled = false; // keeps the placement above; only its padding is read
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = crt;
        scroll.vertical = vertical;
        scroll.horizontal = !vertical;
        scroll.movementType = ScrollRect.MovementType.Unrestricted; // its elastic return would fight the snap tween
        var corrector = view.AddComponent<ScrollRectCorrector>();
        corrector.content = content;
        corrector.scorllRect = scroll;
        ui.Step();
        return (scroll, crt, corrector);
    }

    private void EndDragAt(ScrollRect scroll, RectTransform content, ScrollRectCorrector corrector, Vector3 position)
    {
        content.localPosition = position;
        scroll.velocity = new Vector2(500, 500);
        corrector.OnEndDrag(new PointerEventData(EventSystem.current!));
    }

    [Theory]
    // Past the view's top at 130: item 1 (its middle at 160 below the content top, beyond 10 + 130) is the target.
    [InlineData(true, true, 130f, 100f)]
    [InlineData(false, true, 130f, -100f)]
    // Without a group the inset is 0: the test is 0 + 130 < 50 + 100 i + 10, the target the item's own offset.
    [InlineData(true, false, 130f, 110f)]
    [InlineData(false, false, 130f, -110f)]
    // Beyond every item's middle: the last item.
    [InlineData(true, false, 990f, 910f)]
    public void A_drag_end_stops_the_inertia_and_tweens_a_whole_item_to_the_leading_edge(bool vertical, bool withGroup, float scrolled, float target)
    {
        var (scroll, content, corrector) = View(vertical, withGroup);
        EndDragAt(scroll, content, corrector, vertical ? new Vector3(0, scrolled, 0) : new Vector3(-scrolled, 0, 0));
        Assert.Equal(Vector2.zero, scroll.velocity);
        Assert.Equal(target, corrector.formalValue, 2);
        for (int i = 0; i < 30; i++)
        {
            // The tween runs over 0.2 s; the scroll view's own movement must not fight it.
            scroll.StopMovement();
            ui.Step();
        }
        Assert.Equal(target, vertical ? content.localPosition.y : content.localPosition.x, 1);
    }

    [Fact]
    public void A_content_dragged_beyond_its_end_is_left_to_the_scroll_view()
    {
        var (scroll, content, corrector) = View(true, true);
        EndDragAt(scroll, content, corrector, new Vector3(0, 1015, 0)); // above 1020 - 10 bottom padding
        Assert.Equal(new Vector2(500, 500), scroll.velocity);
        Assert.Equal(0f, corrector.formalValue);
    }
}
