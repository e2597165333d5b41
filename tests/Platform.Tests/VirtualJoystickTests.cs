using Tarn.Platform.Gestures;
using TarnEngine;

namespace Platform.Tests;

[Collection("engine")]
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
        Assert.Equal(["start", "move 0.5,0", "move 0,1", "end"], moves);
        Assert.Equal(Vector2.zero, stick.axisValue);
        Assert.Equal(-1, stick.fingerIndex);
    }

    [Fact]
    public void A_held_joystick_keeps_its_finger_and_that_finger_never_pinches()
    {
        rig.Down(0, 100, 100);
        rig.Down(1, 150, 150);
        Assert.Equal(0, stick.fingerIndex);
        rig.Down(0, 60, 100);
        rig.Down(1, 300, 300);
        Assert.DoesNotContain(rig.Names, n => n.StartsWith("Pinch"));

        // A third finger with the second one makes a pinch; the joystick finger stays out of it.
        rig.Down(2, 700, 300);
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
        rig.Down(7, 100, 100);
        Assert.Equal(-1, stick.fingerIndex);
        rig.Up(5);
        rig.Up(6);
        rig.Up(7);

        rig.Down(8, 100, 100);
        rig.Down(8, 110, 100);
        TouchGestures.RaiseTouchUp(new Gesture { fingerIndex = 8 });
        Assert.Equal(-1, stick.fingerIndex);
        Assert.Equal(["start", "move 0.2,0", "end"], moves);
        Assert.Equal(FingerRole.None, TouchGestures.GetFingerRole(8));
        Assert.Contains(rig.Events, e => e.Name == "TouchUp" && e.Gesture.fingerIndex == 8);
    }
}
