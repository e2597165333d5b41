/*
 * Drives the event system with simulated mouse, touch and wheel input and checks which handlers
 * run, and in what order. A test builds boxes in a PointerScene, moves or presses a pointer, then
 * compares the journal with the expected entries. Take hands over the entries since the previous
 * Take, so calling it without an assertion discards the set-up noise. The handler components share
 * that one journal, which is what makes order across objects testable.
 */
using TarnEngine.EventSystems;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.EventSystems;

public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so a test gets its own scene, and Dispose ends
    /// it.
    /// </summary>
    private readonly PointerScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Enter runs from the hit object up to its parent, and exit follows the same order. Only what
    /// changes is reported: going from button to its sibling sends the panel nothing, and it exits
    /// only once the pointer is at (900, 600), outside its 400 by 400 area.
    /// </summary>
    [Fact]
    public void Mouse_click_enters_presses_releases_and_clicks_the_object_under_it()
    {
        var panel = ui.Box("panel", 0, 0, 400, 400, null, typeof(PointerLog));
        var button = ui.Box("button", 100, 100, 100, 50, panel, typeof(PointerLog));
        ui.MouseTo(150, 120);
        Assert.Equal(["button.Enter", "panel.Enter"], ui.Take());

        ui.MouseButton(true);
        Assert.Equal(["button.Down", "button.InitDrag"], ui.Take());
        ui.MouseButton(false);
        Assert.Equal(["button.Up", "button.Click"], ui.Take());
        var e = button.GetComponent<PointerLog>()!.Last!;
        Assert.Equal(0, e.pointerId);
        Assert.Equal(InputButton.Left, e.button);
        Assert.Equal(1, e.clickCount);
        Assert.Equal(new Vector2(150, 120), e.pressPosition);
        Assert.Null(e.pressEventCamera);

        // Moving to a sibling under the same parent leaves the parent hovered.
        ui.Box("other", 300, 300, 50, 50, panel, typeof(PointerLog));
        ui.MouseTo(310, 310);
        Assert.Equal(["button.Exit", "other.Enter"], ui.Take());
        ui.MouseTo(900, 600);
        Assert.Equal(["other.Exit", "panel.Exit"], ui.Take());
    }

    /// <summary>
    /// The label has no handler of its own, so the lookup climbs to its parent. Down, up and click
    /// must then settle on the same object, the button.
    /// </summary>
    [Fact]
    public void Press_and_click_go_to_the_nearest_handler_up_the_hierarchy()
    {
        var button = ui.Box("button", 100, 100, 200, 100, null, typeof(ClickOnly));
        ui.Box("label", 120, 120, 50, 20, button);
        Assert.Equal(button, ExecuteEvents.GetEventHandler<IPointerClickHandler>(button.transform.GetChild(0).sceneObject));
        ui.Click(130, 125);
        Assert.Equal(["button.Down", "button.Up", "button.Click"], ui.Take());
    }

    /// <summary>
    /// The release goes to the object that took the press, so a gets the up although the pointer is
    /// over b. A click needs press and release to resolve to the same object, so neither box gets
    /// one.
    /// </summary>
    [Fact]
    public void Release_over_another_object_is_no_click()
    {
        ui.Box("a", 0, 0, 100, 100, null, typeof(ClickOnly));
        ui.Box("b", 200, 0, 100, 100, null, typeof(ClickOnly));
        ui.MouseTo(50, 50);
        ui.MouseButton(true);
        ui.MouseTo(250, 50);
        ui.MouseButton(false);
        Assert.Equal(["a.Down", "a.Up"], ui.Take());
    }

    /// <summary>
    /// Measured from the press at x = 50, 55 is 5 pixels away and starts nothing, while 70 is 20
    /// away and begins the drag. The first move past the threshold sends both BeginDrag and Drag.
    /// On release the order is up, drop, end of drag, so the drop target can still read what was
    /// dragged.
    /// </summary>
    [Fact]
    public void Drag_past_the_threshold_then_release_over_a_drop_target_drops_before_ending_the_drag()
    {
        ui.Box("source", 0, 0, 100, 100, null, typeof(PointerLog));
        ui.Box("target", 300, 0, 100, 100, null, typeof(DropOnly));
        ui.MouseTo(50, 50);
        ui.MouseButton(true);
        ui.Take();

        ui.MouseTo(55, 50); // below the 10 pixel threshold
        Assert.Empty(ui.Take());
        ui.MouseTo(70, 50);
        Assert.Equal(["source.BeginDrag", "source.Drag"], ui.Take());
        ui.MouseTo(350, 50);
        Assert.Equal(["source.Exit", "source.Drag"], ui.Take());
        ui.MouseButton(false);
        Assert.Equal(["source.Up", "target.Drop(source)", "source.EndDrag"], ui.Take());
        Assert.False(ui.Engine.Errors.Any());
    }

    /// <summary>
    /// The first move is (4, 3), 5 pixels long, so it stays a plain click. The second is 66 pixels
    /// and becomes a drag, yet the release over the same object still clicks, with the dragging
    /// flag set and before EndDrag. The second press logs no Enter because the pointer never left
    /// the item.
    /// </summary>
    [Fact]
    public void A_press_that_moved_only_a_little_still_clicks_and_a_drag_on_the_pressed_object_clicks_with_the_dragging_flag()
    {
        ui.Box("item", 0, 0, 200, 200, null, typeof(PointerLog));
        ui.MouseTo(50, 50);
        ui.MouseButton(true);
        ui.MouseTo(54, 53);
        ui.MouseButton(false);
        Assert.Equal(["item.Enter", "item.Down", "item.InitDrag", "item.Up", "item.Click"], ui.Take());

        ui.MouseButton(true);
        ui.MouseTo(120, 53);
        ui.MouseButton(false);
        Assert.Equal(["item.Down", "item.InitDrag", "item.BeginDrag", "item.Drag", "item.Up", "item.Click(dragging)", "item.EndDrag"], ui.Take());
    }

    /// <summary>
    /// The cell takes the press but has no drag handler, so the drag goes to the list above it. As
    /// presser and dragger differ, the cell gets its up between BeginDrag and the first Drag, and
    /// the press is forgotten. That is why the later release sends no up or click, only the drop
    /// and the end of the drag.
    /// </summary>
    [Fact]
    public void Dragging_off_a_click_only_press_to_a_parent_drag_handler_cancels_the_click()
    {
        var list = ui.Box("list", 0, 0, 400, 400, null, typeof(PointerLog));
        ui.Box("cell", 0, 0, 100, 100, list, typeof(ClickOnly));
        ui.MouseTo(50, 50);
        ui.MouseButton(true);
        ui.Take();
        ui.MouseTo(50, 80);
        Assert.Equal(["list.BeginDrag", "cell.Up", "list.Drag"], ui.Take());
        // Released over the cell: the list above it takes the drop; the cell gets no click.
        ui.MouseButton(false);
        Assert.Equal(["list.Drop", "list.EndDrag"], ui.Take());
    }

    /// <summary>
    /// Ids 3 and 7 are kept as pointerId rather than renumbered. Releasing 7 clicks b while 3 stays
    /// pressed on a and can go on to drag 30 pixels. Unlike a mouse release, lifting a touch also
    /// ends its hover, so an Exit comes last.
    /// </summary>
    [Fact]
    public void Touches_are_pointers_of_their_own_ids_and_do_not_disturb_each_other()
    {
        var a = ui.Box("a", 0, 0, 100, 100, null, typeof(PointerLog));
        ui.Box("b", 200, 0, 100, 100, null, typeof(PointerLog));
        ui.Step();
        ui.Input.SetPointer(3, new Vector2(50, 50));
        ui.Input.SetPointer(7, new Vector2(250, 50));
        ui.Step();
        Assert.Equal(["a.Enter", "a.Down", "a.InitDrag", "b.Enter", "b.Down", "b.InitDrag"], ui.Take());
        Assert.Equal(3, a.GetComponent<PointerLog>()!.Last!.pointerId);

        ui.Input.ReleasePointer(7);
        ui.Step();
        Assert.Equal(["b.Up", "b.Click", "b.Exit"], ui.Take());
        ui.Input.SetPointer(3, new Vector2(80, 50));
        ui.Step();
        Assert.Equal(["a.BeginDrag", "a.Drag"], ui.Take());
        ui.Input.ReleasePointer(3);
        ui.Step();
        Assert.Equal(["a.Up", "a.Click(dragging)", "a.EndDrag", "a.Exit"], ui.Take());
    }

    /// <summary>
    /// Two clicks in a row give a clickCount of 2. The 30 steps let enough time pass for the next
    /// click to count as a first one again.
    /// </summary>
    [Fact]
    public void Quick_presses_on_one_object_count_up_and_a_pause_starts_again()
    {
        var item = ui.Box("item", 0, 0, 100, 100, null, typeof(PointerLog)).GetComponent<PointerLog>()!;
        ui.Click(50, 50);
        ui.Click(50, 50);
        Assert.Equal(2, item.Last!.clickCount);
        ui.Step(30);
        ui.Click(50, 50);
        Assert.Equal(1, item.Last!.clickCount);
    }

    /// <summary>
    /// The cell under the pointer takes no scroll events, so the wheel goes to the view above it,
    /// with the delta passed on unchanged as (0, 2).
    /// </summary>
    [Fact]
    public void The_wheel_scrolls_the_nearest_scroll_handler()
    {
        var view = ui.Box("view", 0, 0, 300, 300, null, typeof(PointerLog));
        ui.Box("cell", 0, 0, 100, 100, view, typeof(ClickOnly));
        ui.MouseTo(50, 50);
        ui.Take();
        ui.Input.Scroll(new Vector2(0, 2));
        ui.Step();
        Assert.Equal(["view.Scroll"], ui.Take());
        Assert.Equal(new Vector2(0, 2), view.GetComponent<PointerLog>()!.Last!.scrollDelta);
    }

    /// <summary>
    /// Fails on purpose, so that the dispatcher's handling of a throwing handler can be seen.
    /// </summary>
    private sealed class Thrower : ScriptBehaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The exception is caught and logged for that one handler, the next component still gets its
    /// click, and Execute returns true. With both components disabled there is no handler left:
    /// Execute returns false and the lookup finds nothing.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_handlers_of_the_object_still_run()
    {
        var so = ui.Box("b", 0, 0, 100, 100, null, typeof(Thrower), typeof(ClickOnly));
        so.GetComponent<ClickOnly>()!.enabled = true;
        Assert.True(ExecuteEvents.Execute(so, new PointerEventData(ui.EventSystem), ExecuteEvents.pointerClickHandler));
        Assert.Equal(["b.Click"], ui.Take());
        Assert.Contains(ui.Engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("boom", StringComparison.Ordinal));

        so.GetComponent<ClickOnly>()!.enabled = false;
        so.GetComponent<Thrower>()!.enabled = false;
        Assert.False(ExecuteEvents.Execute(so, new PointerEventData(ui.EventSystem), ExecuteEvents.pointerClickHandler));
        Assert.Null(ExecuteEvents.GetEventHandler<IPointerClickHandler>(so));
    }

    /// <summary>
    /// Journals selection changes under the object's name, so the order between two objects can be
    /// compared.
    /// </summary>
    private sealed class Selectee : ScriptBehaviour, ISelectHandler, IDeselectHandler
    {
        public void OnSelect(BaseEventData eventData) => PointerLog.Journal.Add($"{name}.Select");
        public void OnDeselect(BaseEventData eventData) => PointerLog.Journal.Add($"{name}.Deselect");
    }

    /// <summary>
    /// The old object hears Deselect before the new one hears Select. The point (600, 600) lies
    /// outside both boxes, and the press alone clears the selection, without waiting for a release.
    /// </summary>
    [Fact]
    public void Selection_moves_with_deselect_first_and_a_press_elsewhere_clears_it()
    {
        var a = ui.Box("a", 0, 0, 100, 100, null, typeof(Selectee));
        var b = ui.Box("b", 200, 0, 100, 100, null, typeof(Selectee));
        ui.EventSystem.SetSelectedObject(a);
        ui.EventSystem.SetSelectedObject(b);
        Assert.Equal(["a.Select", "a.Deselect", "b.Select"], ui.Take());
        Assert.Equal(b, ui.EventSystem.currentSelectedObject);

        ui.MouseTo(600, 600);
        ui.MouseButton(true);
        Assert.Equal(["b.Deselect"], ui.Take());
        Assert.Null(ui.EventSystem.currentSelectedObject);
    }
}
