/*
 * Checks which gesture events a sequence of finger and wheel input produces, in what order and
 * with what values. A test moves fingers through the rig, which steps a frame of 1/60 s per call,
 * and then compares the rig's recorded events. The recorded list is cleared within a test when a
 * second input sequence is to be judged alone. Settings such as alwaysSendSwipe and enabled are
 * static on TouchGestures and not part of the rig.
 */
using Tarn.Platform.Gestures;
using TarnEngine;

namespace Platform.Tests;

public sealed class TouchGestureTests : IDisposable
{
    private readonly GestureRig rig = new();

    public void Dispose() => rig.Dispose();

    // Frames of 1/60 s held, pixels moved while held; what the finger was recognised as.
    [Theory]
    [InlineData(10, 0f, "SimpleTap")]
    [InlineData(10, 9f, "SimpleTap")]
    [InlineData(10, 11f, "DragStart")]
    [InlineData(28, 0f, "SimpleTap")]
    [InlineData(32, 0f, "LongTapStart")]
    [InlineData(40, 11f, "DragStart")]
    public void Tap_long_tap_and_drag_are_told_apart_by_time_and_distance(int frames, float moved, string recognised)
    {
        rig.Down(3, 100, 100);
        rig.Step(frames / 2);
        rig.Down(3, 100 + moved, 100);
        // The two Down calls step a frame each, hence the 2 taken off: for 10 frames, 1 + 5 + 1 +
        // 3 = 10 before the lift.
        rig.Step(frames - frames / 2 - 2);
        rig.Up(3);
        var kinds = rig.Names.Where(n => n is "SimpleTap" or "LongTapStart" or "DragStart").ToArray();
        Assert.Equal([recognised], kinds);
        Assert.All(rig.Events, e => Assert.Equal(3, e.Gesture.fingerIndex));
    }

    [Fact]
    public void A_drag_reports_its_moves_and_swipes_once_at_the_end_unless_swipes_are_always_sent()
    {
        rig.Down(0, 100, 100);
        // This move only starts the drag and the swipe; the first Drag comes with the next one.
        rig.Down(0, 120, 100);
        rig.Down(0, 130, 100);
        rig.Up(0);
        Assert.Equal(["TouchStart", "DragStart", "SwipeStart", "Drag", "Swipe", "DragEnd", "SwipeEnd", "TouchUp"], rig.Names);
        var swipe = rig.Events.Single(e => e.Name == "Swipe").Gesture;
        // The swipe vector covers the whole way from the touch, 130 - 100 = 30, while
        // deltaPosition below holds only the last move, 135 - 130 = 5.
        Assert.Equal(new Vector2(30, 0), swipe.swipeVector);

        rig.Events.Clear();
        TouchGestures.alwaysSendSwipe = true;
        rig.Down(0, 100, 100);
        rig.Down(0, 120, 100);
        rig.Down(0, 130, 100);
        rig.Down(0, 135, 100);
        rig.Up(0);
        Assert.Equal(["TouchStart", "DragStart", "SwipeStart", "Drag", "Swipe", "Drag", "Swipe", "DragEnd", "SwipeEnd", "TouchUp"], rig.Names);
        Assert.Equal(new Vector2(5, 0), rig.Events.Last(e => e.Name == "Swipe").Gesture.deltaPosition);
    }

    [Fact]
    public void Two_fingers_pinch_with_the_distance_change_and_neither_taps()
    {
        // Both fingers land in the same frame, 100 pixels apart. Moving one makes the distance 130
        // and then 120, which gives a pinch out of 30 and a pinch in of 10.
        rig.Fingers.SetPointer(0, new Vector2(100, 100));
        rig.Fingers.SetPointer(1, new Vector2(200, 100));
        rig.Step();
        rig.Down(1, 230, 100);
        rig.Down(1, 220, 100);
        rig.Up(1);
        rig.Up(0);

        var pinches = rig.Events.Where(e => e.Name.StartsWith("Pinch")).ToList();
        Assert.Equal(["PinchOut", "PinchIn", "PinchEnd"], pinches.Select(p => p.Name));
        Assert.Equal(30f, pinches[0].Gesture.deltaPinch, 4);
        Assert.Equal(10f, pinches[1].Gesture.deltaPinch, 4);
        Assert.Equal(120f, pinches[1].Gesture.twoFingerDistance, 4);
        // A pinch belongs to no single finger, so its index is -1.
        Assert.All(pinches, p => Assert.Equal(-1, p.Gesture.fingerIndex));
        Assert.Equal(2, pinches[0].Gesture.touchCount);
        Assert.DoesNotContain("SimpleTap", rig.Names);
    }

    [Fact]
    public void The_wheel_pinches_out_when_turned_up_and_in_when_turned_down()
    {
        rig.Fingers.Scroll(new Vector2(0, 1));
        rig.Step();
        rig.Fingers.Scroll(new Vector2(0, -2));
        rig.Step();
        Assert.Equal(["PinchOut", "PinchIn"], rig.Names);
        // One wheel unit counts as 40 pixels. The amount is positive both ways; the event's name
        // tells the direction.
        Assert.Equal([40f, 80f], rig.Events.Select(e => e.Gesture.deltaPinch));
        Assert.All(rig.Events, e => Assert.Equal(-1, e.Gesture.fingerIndex));
    }

    [Fact]
    public void Switched_off_the_layer_raises_nothing_and_last_touch_time_is_the_last_frame_with_a_finger()
    {
        rig.Down(0, 10, 10);
        rig.Up(0);
        // Taken after the frame of the lift, which still counts as a frame with a finger.
        float touched = Time.time;
        rig.Step(5);
        Assert.Equal(touched, TouchGestures.lastTouchTime);

        rig.Events.Clear();
        TouchGestures.enabled = false;
        rig.Down(0, 10, 10);
        rig.Up(0);
        rig.Fingers.Scroll(new Vector2(0, 1));
        rig.Step();
        Assert.Empty(rig.Events);
        Assert.Equal(touched, TouchGestures.lastTouchTime);
    }
}
