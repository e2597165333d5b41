/*
 * Checks how the on-screen joystick takes a finger, turns its movement into an axis and shares
 * fingers with the pinch gesture. The rig is a field, so the engine is running before the
 * constructor creates the joystick and subscribes to its events. Tests move fingers through the
 * rig and read the moves list, the joystick's finger index and the finger roles. A finger index of
 * -1 means that no finger holds the joystick.
 */
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.UI;

namespace Platform.Tests;

public sealed class VirtualJoystickTests : IDisposable
{
    private readonly GestureRig rig = new();
    private readonly VirtualJoystick stick;
    private readonly List<string> moves = [];

    public VirtualJoystickTests()
    {
        stick = new SceneObject("joystick").AddComponent<VirtualJoystick>();
        stick.radius = 50f;
        stick.onMoveStart.AddListener(() => moves.Add("start"));
        stick.onMove.AddListener(v => moves.Add($"move {v.x:0.##},{v.y:0.##}"));
        stick.onMoveEnd.AddListener(() => moves.Add("end"));
    }

    public void Dispose() => rig.Dispose();

    // The screen is 1200 × 600: the region is x < 400 and y < 300.
    [Theory]
    [InlineData(399, 299, true)]
    [InlineData(400, 100, false)]
    [InlineData(100, 300, false)]
    public void Only_a_touch_in_the_lower_left_region_takes_the_joystick(float x, float y, bool held)
    {
        rig.Down(4, x, y);
        Assert.Equal(held ? 4 : -1, stick.fingerIndex);
        Assert.Equal(held ? FingerRole.Joystick : FingerRole.None, TouchGestures.GetFingerRole(4));
    }

    [Fact]
    public void The_axis_follows_the_finger_and_lifting_it_ends_the_move()
    {
        rig.Down(0, 100, 100);
        rig.Down(0, 125, 100);
        rig.Down(0, 100, 200);
        rig.Up(0);
        // The axis is the offset from the first touch divided by the radius: 25 / 50 = 0.5. An
        // offset of 100 would give 2 and is limited to 1. Lifting resets the axis but raises only
        // the end, no move to zero.
        Assert.Equal(["start", "move 0.5,0", "move 0,1", "end"], moves);
        Assert.Equal(Vector2.zero, stick.axisValue);
        Assert.Equal(-1, stick.fingerIndex);
    }

    [Fact]
    public void A_held_joystick_keeps_its_finger_and_that_finger_never_pinches()
    {
        rig.Down(0, 100, 100);
        // This touch is inside the region too, but the joystick is already held, so finger 1 does
        // not take it over.
        rig.Down(1, 150, 150);
        Assert.Equal(0, stick.fingerIndex);
        rig.Down(0, 60, 100);
        rig.Down(1, 300, 300);
        Assert.DoesNotContain(rig.Names, n => n.StartsWith("Pinch"));

        // A third finger with the second one makes a pinch; the joystick finger stays out of it.
        rig.Down(2, 700, 300);
        // Fingers 1 and 2 go from 400 to 500 pixels apart, which is the pinch out.
        rig.Down(2, 800, 300);
        Assert.Contains("PinchOut", rig.Names);
        Assert.Equal(FingerRole.Joystick, TouchGestures.GetFingerRole(0));
        Assert.Equal(FingerRole.Pinch, TouchGestures.GetFingerRole(1));
    }

    [Fact]
    public void No_joystick_during_a_pinch_and_a_forced_touch_up_releases_it()
    {
        rig.Fingers.SetPointer(5, new Vector2(600, 400));
        rig.Fingers.SetPointer(6, new Vector2(700, 400));
        rig.Step();
        rig.Down(6, 750, 400);
        Assert.True(TouchGestures.isPinching);
        // Inside the region, yet refused: while a pinch is on, a new touch does not get the
        // joystick.
        rig.Down(7, 100, 100);
        Assert.Equal(-1, stick.fingerIndex);
        rig.Up(5);
        rig.Up(6);
        rig.Up(7);

        rig.Down(8, 100, 100);
        rig.Down(8, 110, 100);
        // Finger 8 is still down on the input side. The raised event alone must free the joystick,
        // clear the finger's role and reach the ordinary TouchUp listeners.
        TouchGestures.RaiseTouchUp(new Gesture { fingerIndex = 8 });
        Assert.Equal(-1, stick.fingerIndex);
        Assert.Equal(["start", "move 0.2,0", "end"], moves);
        Assert.Equal(FingerRole.None, TouchGestures.GetFingerRole(8));
        Assert.Contains(rig.Events, e => e.Name == "TouchUp" && e.Gesture.fingerIndex == 8);
    }

    [Fact]
    public void On_a_canvas_the_base_drifts_after_a_finger_outside_its_radius_and_stays_in_the_lower_left_quadrant()
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var so = new SceneObject("Stick");
        var rect = so.AddComponent<RectTransform>();
        rect.SetParent(canvasObject.transform, false);
        var onCanvas = so.AddComponent<VirtualJoystick>();
        onCanvas.radius = 50f;
        // Both joysticks would answer to the same region, so the one without a canvas is switched
        // off.
        stick.enabled = false;
        rig.Step();

        rig.Down(0, 100, 100);
        var start = rect.anchoredPosition;
        // The anchored position counts from the middle of the screen: (100 - 600, 100 - 300) =
        // (-500, -200).
        Assert.Equal(new Vector2(-500, -200), start);
        Assert.Equal(new Vector2(100, 100), onCanvas.screenCentre);

        // 40 pixels is within the radius of 50, so the base stays where it is.
        rig.Down(0, 140, 100);
        Assert.Equal(start, rect.anchoredPosition);

        rig.Down(0, 400, 100);
        // Once outside the radius, the base moves by 7 times the whole offset per second, not just
        // by the part beyond the radius: 300 × 7 / 60 = 35 pixels in this frame, from -500 to
        // -465.
        Assert.Equal(-500f + 300f * 7f / 60f, rect.anchoredPosition.x, 3);
        Assert.Equal(new Vector2(rect.anchoredPosition.x + 600, 100), onCanvas.screenCentre);

        // The finger is held far up and to the right for 5 s, long enough for the base to reach
        // its limit. It stops at the middle of the screen, anchored at 0, instead of following
        // further.
        rig.Fingers.SetPointer(0, new Vector2(1150, 580));
        rig.Step(300);
        Assert.InRange(rect.anchoredPosition.x, -1f, 0f);
        Assert.InRange(rect.anchoredPosition.y, -1f, 0f);
    }
}
