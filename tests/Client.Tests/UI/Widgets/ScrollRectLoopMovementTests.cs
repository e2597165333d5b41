/*
 * Checks how the looping scroll lists move: dragging, wheel, inertia, the elastic pull at the
 * start, the normalised position and the scrollbars. Each test builds a list in a ListScene, lets
 * it fill over a few frames, then injects input or sets a property and steps again before reading
 * the content position. Expected numbers follow from rows of 50 in a view 300 long, unless a test
 * sets another row size. Tests that must tell a drag from what follows it turn inertia off.
 */
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class ScrollRectLoopMovementTests : IDisposable
{
    private readonly ListScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A 200 x 300 view at (100, 100) over 100 rows of 50, filled and at rest.</summary>
    private ScrollRectLoopVertical List(int count = 100)
    {
        var list = ui.List<ScrollRectLoopVertical>(100, 100, 200, 300);
        list.horizontal = false;
        list.totalCount = count;
        ui.Step(2);
        return list;
    }

    /// <summary>
    /// Touch is switched off in the middle of a drag, so the test covers a drag that is already
    /// under way as well as its release.
    /// </summary>
    [Fact]
    public void With_touch_off_a_drag_does_not_move_the_content_but_the_wheel_does_and_an_end_drag_still_ends()
    {
        var list = List();
        // Without inertia the content stands still after the release, so y is still a valid base
        // for the wheel check.
        list.inertia = false;
        ui.MouseTo(200, 150);
        ui.MouseButton(true);
        ui.MouseTo(200, 170);
        ui.MouseTo(200, 190);
        Assert.True(list.isDragging);
        list.SetEnableTouch(false);
        // Taken after touch is off. The next pointer move of 70 must leave it unchanged.
        float y = list.content!.anchoredPosition.y;
        ui.MouseTo(200, 260);
        Assert.Equal(y, list.content.anchoredPosition.y);
        ui.MouseButton(false);
        Assert.False(list.isDragging);

        ui.Input.Scroll(new Vector2(0, -40)); // towards the end of the list
        ui.Step();
        Assert.Equal(y + 40f, list.content.anchoredPosition.y, 1);
    }

    [Fact]
    public void A_released_velocity_decays_by_the_rate_per_second_and_stops_below_one()
    {
        var list = List();
        // Moves well away from the start first, so that the elastic pull at the edge cannot alter
        // the velocity being measured.
        list.SrollToCell(20, 5000f);
        ui.Step(60);
        list.velocity = new Vector2(0, 1.5f);
        ui.Step();
        // One frame is 1/60 s, so 1.5 becomes about 1.451. At that rate it drops below 1 on about
        // the 13th frame, well within the 30 stepped next, and is then set to zero.
        Assert.Equal(1.5f * MathF.Pow(0.135f, 1f / 60f), list.velocity.y, 4);
        ui.Step(30);
        Assert.Equal(Vector2.zero, list.velocity);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -46.48f)] // the rubber band of 100 over a 300 view: (1 - 1 / (100 * 0.55 / 300 + 1)) * 300
    public void Dragging_past_the_start_lags_by_the_scaled_rubber_band_and_springs_back(float rubberScale, float held)
    {
        var list = List();
        // Scales how far the content gives way beyond its start: at 0 it does not move at all, at
        // 1 it shows the full rubber band of about 46.5 for a pull of 100.
        list.rubberScale = rubberScale;
        list.inertia = false;
        ui.MouseTo(200, 300);
        ui.MouseButton(true);
        ui.MouseTo(200, 290); // the drag begins here
        ui.MouseTo(200, 190);
        Assert.Equal(held, list.content!.anchoredPosition.y, 1);
        ui.MouseButton(false);
        // With inertia off, the return to 0 can only come from the elastic pull. Two seconds of
        // frames let it settle.
        ui.Step(120);
        Assert.Equal(0f, list.content.anchoredPosition.y, 1);
        Assert.Equal(0, list.itemTypeStart);
    }

    [Fact]
    public void A_clamped_wheel_stops_at_the_start()
    {
        var list = List();
        // Clamped movement has no elastic overshoot, so the position must already be 0 after a
        // single frame.
        list.movementType = ScrollRect.MovementType.Clamped;
        ui.MouseTo(200, 200);
        ui.Input.Scroll(new Vector2(0, 30)); // towards the start, which is already shown
        ui.Step();
        Assert.Equal(0f, list.content!.anchoredPosition.y, 2);
    }

    [Fact]
    public void The_normalised_position_and_bar_are_estimated_from_the_average_row_and_the_count()
    {
        var barObject = new SceneObject("bar", typeof(RectTransform));
        barObject.transform.SetParent(ui.Root.transform, false);
        var bar = barObject.AddComponent<Scrollbar>();
        var list = ui.List<ScrollRectLoopVertical>(100, 100, 200, 300);
        list.verticalScrollbar = bar;
        list.totalCount = 100;
        ui.Step(2);
        // At rest on the first row. The bar size below comes to 0.06, because six of a hundred
        // rows are made and they fill the view exactly.
        Assert.Equal(0f, list.verticalNormalizedPosition);
        Assert.Equal(300f / 300f * 6 / 100, bar.size, 4); // the view over the shown rows, times their share of the data

        list.verticalNormalizedPosition = 0.5f; // half of the 4700 the content can move
        ui.Step();
        Assert.Equal(0.5f, list.verticalNormalizedPosition, 3);
        Assert.Equal(0.5f, bar.value, 3);
        // Half of 4700 is 2350, which is 47 rows of 50, so row 47 has to be among those made.
        Assert.True(list.itemTypeStart <= 47 && 47 < list.itemTypeEnd);
        var position = list.content!.anchoredPosition;
        list.verticalNormalizedPosition = 0.5f + 0.005f / 4700f; // moves less than 0.01
        Assert.Equal(position, list.content.anchoredPosition);

        bar.value = 0f; // the bar drives the list
        ui.Step(2);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void An_empty_list_reads_position_0_and_a_full_bar()
    {
        var barObject = new SceneObject("bar", typeof(RectTransform));
        barObject.transform.SetParent(ui.Root.transform, false);
        var bar = barObject.AddComponent<Scrollbar>();
        var list = ui.List<ScrollRectLoopVertical>(100, 100, 200, 300);
        list.verticalScrollbar = bar;
        list.totalCount = 0;
        ui.Step(2);
        // Moves the content off its origin although it has no rows. With no scroll range and no
        // average row to divide by, the position must still read 0 and the bar 1.
        list.content!.anchoredPosition = new Vector2(0, 5);
        ui.Step();
        Assert.Equal(Vector2.zero, list.normalizedPosition);
        Assert.Equal(1f, bar.size);
    }

    [Fact]
    public void A_horizontal_list_adds_rows_at_the_right_as_the_content_moves_left()
    {
        var list = ui.List<ScrollRectLoopHorizontal>(100, 100, 300, 100);
        list.vertical = false;
        list.inertia = false;
        list.totalCount = 50;
        ui.Step(2);
        // Six rows of 50 fill the width of 300.
        Assert.Equal((0, 6), (list.itemTypeStart, list.itemTypeEnd));
        ui.MouseTo(350, 150);
        ui.MouseButton(true);
        // Moves left in steps of 10, 250 in all or five rows. The check below asks for only three
        // dropped rows, since some travel starts the drag and rows just outside the view are kept
        // for a while.
        for (int x = 340; x >= 100; x -= 10)
            ui.MouseTo(x, 150);
        ui.MouseButton(false);
        Assert.True(list.itemTypeStart >= 3);
        Assert.Equal(ListScene.Expected(list), ui.Bound(list));
        Assert.True(list.horizontalNormalizedPosition > 0f);
    }

    [Theory]
    [InlineData(100, -25f, true)]  // the rows made overflow the view: the view gives way to the bar and its spacing
    [InlineData(2, 0f, false)]     // everything fits: the bar hides and the view takes the whole rectangle
    public void An_expanding_vertical_bar_takes_its_width_from_the_view_only_while_scrolling_is_needed(int rows, float viewWidthDelta, bool barShown)
    {
        ui.RowSize = _ => 70; // cells of 70 overrun a 300-high view; cells of 50 would fill it exactly
        var list = ui.List<ScrollRectLoopVertical>(100, 100, 200, 300);
        list.horizontal = false;
        var viewport = new SceneObject("viewport", typeof(RectTransform));
        viewport.transform.SetParent(list.transform, false);
        // The content moves under the viewport while the bar stays a direct child of the list, so
        // narrowing the viewport does not move the bar.
        list.content!.SetParent(viewport.transform, false);
        list.viewport = ListScene.Rect(viewport);
        var bar = new SceneObject("bar", typeof(RectTransform));
        bar.transform.SetParent(list.transform, false);
        var barRect = ListScene.Rect(bar);
        barRect.anchorMin = new Vector2(1, 0);
        barRect.anchorMax = Vector2.one;
        barRect.pivot = new Vector2(1, 0.5f);
        barRect.sizeDelta = new Vector2(20, 0);
        list.verticalScrollbar = bar.AddComponent<Scrollbar>();
        list.verticalScrollbarSpacing = 5f;
        list.verticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        list.totalCount = rows;
        ui.Step(4);

        Assert.Equal(new Vector2(viewWidthDelta, 0f), list.viewport.sizeDelta);
        // The test never sets these anchors, so the stretch comes from the list. With stretched
        // anchors sizeDelta is the difference from the parent: -25 is the bar's 20 plus the
        // spacing of 5, leaving 175 of 200.
        Assert.Equal((Vector2.zero, Vector2.one), (list.viewport.anchorMin, list.viewport.anchorMax));
        Assert.Equal(barShown, bar.activeSelf);
    }
}
