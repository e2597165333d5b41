/*
 * Drives the pointer handlers with injected mouse and finger input and checks what they report.
 * Each test puts one or more targets from Layer into a shared ListScene, attaches the handler
 * under test, and steps the scene so that the event system delivers the input. Handler callbacks
 * and the receivers on the targets write to one list, so an entry's presence, absence and order
 * can all be asserted. The pinch tests go through Pinch, Finger, Lift and Sent, while the others
 * use the scene's mouse calls and their own lists.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

/// <summary>The pointer relays and the click position reporter, driven by injected fingers through the event system.</summary>
public sealed class PointerRelayTests : IDisposable
{
    private readonly ListScene ui = new();
    /// <summary>
    /// Shared by the pinch callback and every Receiver, so the order of entries from different
    /// objects is kept.
    /// </summary>
    private readonly List<string> log = [];

    public void Dispose() => ui.Dispose();

    // A 400 x 400 target at (100, 100).
    private SceneObject Layer(string name)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent(ui.Root.transform, false);
        var rt = ListScene.Rect(so);
        // With anchors and pivot at zero, sizeDelta is the plain size and position is the lower
        // left corner, so the target spans 100 to 500 on both axes. The coordinates in the tests
        // rely on this.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(400, 400);
        rt.position = new Vector3(100, 100, 0);
        so.AddComponent<Receiver>().log = log;
        return so;
    }

    private DragPinchHandler Pinch()
    {
        var handler = Layer("pad").AddComponent<DragPinchHandler>()!;
        // Offsets are rounded to whole numbers, so a drag of 15 on x reads "OnDrag(15,0)". A
        // negative zero can print as "-0", which is why the pinch tests replace "-0)" before
        // comparing.
        handler.Callback = (name, v) => log.Add($"{name}({v.x:0},{v.y:0})");
        ui.Step();
        return handler;
    }

    // What the handler sent (the receiver beneath logs its clicks by name).
    private List<string> Sent() => log.Where(e => e.StartsWith("On", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// An unused id puts a finger down and a known id moves it. The step gives each call its own
    /// frame, so two moves are never merged into one event.
    /// </summary>
    private void Finger(int id, float x, float y)
    {
        ui.Input.SetPointer(id, new Vector2(x, y));
        ui.Step();
    }

    private void Lift(int id)
    {
        ui.Input.ReleasePointer(id);
        ui.Step();
    }

    [Fact]
    public void Two_fingers_spreading_pinch_by_the_change_of_their_separation_and_do_not_click()
    {
        Pinch();
        Finger(1, 290, 300);
        Finger(2, 310, 300);
        // Drops whatever placing the fingers logged, leaving the six moves of the loop: two
        // fingers times three steps.
        log.Clear();
        for (var step = 1; step <= 3; step++)
        {
            Finger(1, 290 - (10 * step), 300);
            Finger(2, 310 + (10 * step), 300);
        }

        // Both fingers lift before the log is read, so a wrongly sent OnClick would be in the list
        // and break the exact comparison below.
        Lift(1);
        Lift(2);
        var sent = Sent();
        Assert.NotEmpty(sent);
        // Each move widens the gap by 10 on x against the other finger's previous position, which its own last
        // move set 10 further in: 10 for the first move, 20 from then on; y does not change.
        Assert.Equal(["OnPinch(10,0)", .. Enumerable.Repeat("OnPinch(20,0)", 5)], sent.Select(e => e.Replace("-0)", "0)", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_fingers_closing_pinch_negative()
    {
        Pinch();
        Finger(1, 200, 300);
        Finger(2, 400, 300);
        // Only finger 2 moves, from 400 to 380, 360 and 340, while finger 1 rests at 200, so each
        // step narrows the gap by 20.
        for (var step = 1; step <= 3; step++)
            Finger(2, 400 - (20 * step), 300);
        Assert.Contains("OnPinch(-20,0)", Sent().Select(e => e.Replace("-0)", "0)", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1, "OnClick(0,0)")]
    [InlineData(2, "OnClick(0,0)")]
    [InlineData(3, "OnClick(0,0)")]
    public void A_tap_of_any_number_of_fingers_clicks_once_when_the_last_lifts(int fingers, string expected)
    {
        var handler = Pinch();
        for (var f = 1; f <= fingers; f++)
            Finger(f, 200 + (30 * f), 300);
        Assert.Equal(fingers, handler.FingersDown);
        // Lifts all fingers but the last. For three fingers that is 1 and 2, with no click allowed
        // after either.
        for (var f = 1; f < fingers; f++)
        {
            Lift(f);
            Assert.DoesNotContain(log, e => e.StartsWith("OnClick", StringComparison.Ordinal));
        }

        Lift(fingers);
        Assert.Equal([expected], Sent());
        Assert.Equal(0, handler.FingersDown);
    }

    [Fact]
    public void One_finger_drags_and_a_third_fingers_moves_are_ignored()
    {
        Pinch();
        Finger(1, 200, 300);
        for (var step = 1; step <= 3; step++)
            Finger(1, 200 + (15 * step), 300);
        Assert.Contains("OnDrag(15,0)", log);
        // Sent keeps every entry starting with "On", so this also rules out a pinch or click from
        // a single moving finger.
        Assert.All(Sent(), e => Assert.StartsWith("OnDrag", e, StringComparison.Ordinal));

        Finger(2, 300, 300);
        Finger(3, 350, 300);
        // From here only finger 3 moves, so any new entry must come from it.
        log.Clear();
        for (var step = 1; step <= 3; step++)
            Finger(3, 350 + (15 * step), 350);
        Assert.DoesNotContain(log, e => e.StartsWith("On", StringComparison.Ordinal));
        Lift(3);
        Lift(2);
        Lift(1);
        Assert.DoesNotContain(log, e => e.StartsWith("OnClick", StringComparison.Ordinal));
    }

    [Fact]
    public void The_click_relay_calls_back_with_the_event_only_while_enabled()
    {
        var handler = Layer("button").AddComponent<ClickHandler>()!;
        var positions = new List<Vector2>();
        handler.Callback = e => positions.Add(e.position);
        ui.Step();
        ui.MouseTo(150, 160);
        ui.MouseButton(true);
        ui.MouseButton(false);
        // The second press and release happen at the same point as the first, so only the disabled
        // state can keep the list at one position.
        handler.enabled = false;
        ui.MouseButton(true);
        ui.MouseButton(false);
        Assert.Equal([new Vector2(150, 160)], positions);
    }

    [Fact]
    public void The_drag_relay_sends_begin_moves_and_end_in_order()
    {
        var handler = Layer("strip").AddComponent<DragHandler>()!;
        var names = new List<string>();
        handler.Callback = (name, _) => names.Add(name);
        ui.Step();
        ui.DragY(200, 200, 300, 20);
        Assert.Equal("OnBeginDrag", names[0]);
        Assert.Equal("OnEndDrag", names[^1]);
        // More than three names means at least two moves between begin and end. The joined names
        // are the failure message.
        Assert.True(names.Count > 3 && names.Skip(1).SkipLast(1).All(n => n == "OnDrag"), string.Join(",", names));
    }

    [Fact]
    public void A_drop_target_knows_the_pointer_is_over_it_and_gives_the_dragged_image_sprite()
    {
        var target = Layer("target").AddComponent<UIDragAccept>()!;
        ui.Step();
        // 700 lies outside the target's 100 to 500 and 150 lies inside, so the flag is checked on
        // entering and on leaving.
        ui.MouseTo(700, 700);
        Assert.False(target.m_isIn);
        ui.MouseTo(150, 150);
        Assert.True(target.m_isIn);
        ui.MouseTo(700, 700);
        Assert.False(target.m_isIn);

        var dragged = new SceneObject("icon", typeof(RectTransform));
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.zero);
        dragged.AddComponent<Image>()!.sprite = sprite;
        // The event is built by hand and passed straight in, so no real drag is needed. The one
        // below has no pointerDrag and must give null instead of throwing.
        var e = new TarnEngine.EventSystems.PointerEventData(TarnEngine.EventSystems.EventSystem.current!) { pointerDrag = dragged };
        Assert.Same(sprite, target.GetDropSprite(e));
        Assert.Null(target.GetDropSprite(new TarnEngine.EventSystems.PointerEventData(TarnEngine.EventSystems.EventSystem.current!)));
    }

    [Fact]
    public void ClickUI_reports_the_click_in_its_own_rectangle_to_a_script_function_and_passes_it_to_every_layer_below()
    {
        // Later siblings lie above earlier ones, so the order of creation makes "top" the layer
        // the pointer hits first.
        Layer("bottom");
        Layer("middle");
        var top = Layer("top").AddComponent<ClickUI>()!;
        using var lua = new TarnEngine.Lua.LuaStateRef();
        lua.OpenNativeLibraries();
        Tessaline.LuaBinder.Bind(lua);
        lua.Start();
        // The chunk returns a function that registers the click callback on the component it is
        // given. That callback stores "x,y" in the global clickedAt, which is read back after the
        // click.
        using var bind = (TarnEngine.Lua.LuaFunctionRef)lua.DoString("""
            return function(c) c:SetFuncAfterClick(function(x, y) clickedAt = x .. "," .. y end) end
            """)[0]!;
        bind.Call(top);
        ui.Step();
        ui.MouseTo(150, 175);
        ui.MouseButton(true);
        ui.MouseButton(false);
        // The position is converted with the UI framework's 2D camera.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)top.transform, new Vector2(150, 175), UIModule.Dynamic2DCamera, out var local));
        var shown = (string)lua.DoString("return clickedAt")[0]!;
        // The coordinates have passed through Lua's number formatting, so they are parsed
        // culture-independently and compared with a tolerance.
        Assert.Equal(new[] { local.x, local.y }, shown.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray(), new FloatTolerance());
        // The top object's own receiver has the click; every layer below gets it passed on.
        Assert.Equal("top,middle,bottom", string.Join(",", log));
    }

    private sealed class FloatTolerance : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code. A constant is
        /// the simple way to ensure that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
