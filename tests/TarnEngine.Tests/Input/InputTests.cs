/*
 * Checks what the static Input and Cursor facades report for injected touches, axes, gamepad
 * buttons and cursor lock. The tests put values into the headless host's InjectedInput and step
 * the engine, since injected input shows in Input only after a frame. xUnit builds a new instance,
 * and so a new engine, for each test case, and Dispose ends it.
 */
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.InputDevices;

public sealed class InputTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Searches by finger id because a touch's index in the list need not equal its id. Throws when
    /// the finger is absent, so a test fails here and not on a default touch.
    /// </summary>
    private Touch Finger(int id)
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            if (Input.GetTouch(i).fingerId == id)
                return Input.GetTouch(i);
        }
        throw new InvalidOperationException($"finger {id} is not down");
    }

    /// <summary>
    /// Press and release get a frame each, since both set before one step would leave no frame in
    /// which the finger is down.
    /// </summary>
    private void Tap(int id, Vector2 at, int framesBetween)
    {
        var input = engine.Host.InjectedInput;
        input.SetPointer(id, at);
        engine.Step();
        input.ReleasePointer(id);
        engine.Step();
        engine.Step(framesBetween);
    }

    // The second tap begins (framesBetween + 1) frames of 1/60 s after the first ended.
    [Theory]
    [InlineData(0, 0f, 2)]
    [InlineData(10, 25f, 2)]
    [InlineData(0, 40f, 1)]
    [InlineData(30, 0f, 1)]
    public void Tap_count_grows_for_quick_taps_near_the_last(int framesBetween, float offset, int expected)
    {
        // For 10 idle frames the gap is 11/60 s, about 0.18 s, and the taps join; for 30 it is
        // 31/60 s, about 0.52 s, and the count restarts at 1. Likewise 25 pixels apart still joins
        // and 40 does not.
        Tap(1, new Vector2(100, 100), framesBetween);
        engine.Host.InjectedInput.SetPointer(1, new Vector2(100 + offset, 100));
        engine.Step();
        Assert.Equal(expected, Finger(1).tapCount);
    }

    [Fact]
    public void A_touch_reports_its_raw_position_and_the_time_since_its_last_record()
    {
        var input = engine.Host.InjectedInput;
        input.SetPointer(2, new Vector2(5, 6));
        engine.Step();
        // A touch that has just begun has no earlier record to measure from, so its delta is zero.
        Assert.Equal(0f, Finger(2).deltaTime);
        input.SetPointer(2, new Vector2(8, 6));
        engine.Step();
        var t = Finger(2);
        Assert.Equal(engine.Host.FrameStep, t.deltaTime, 5);
        Assert.Equal(new Vector2(8, 6), t.rawPosition);
        Assert.Equal(new Vector2(3, 0), t.deltaPosition);
        Assert.Equal(1, t.tapCount);
    }

    [Fact]
    public void Named_axes_read_the_wheel_and_the_right_stick_and_unknown_names_fail()
    {
        var input = engine.Host.InjectedInput;
        input.Scroll(new Vector2(0, -2));
        input.SetGamepadAxis(2, 0.5f);
        input.SetGamepadAxis(3, -0.25f);
        engine.Step();
        Assert.Equal(-2f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(0.5f, Input.GetAxis("Right_3"));
        // Right_4 follows the host's axis 3 on macOS and axis 2 elsewhere, which is why the
        // expected value depends on the system running the test.
        Assert.Equal(OperatingSystem.IsMacOS() ? -0.25f : 0.5f, Input.GetAxis("Right_4"));
        Assert.Equal(-0.25f, Input.GetAxis("Right_5"));

        // The lower-case wheel name is among the failures because axis names are case-sensitive.
        foreach (var name in new[] { "Horizontal", "Right_6", "mouse scrollwheel", "" })
            Assert.Equal($"Input axis {name} is not set up. (Parameter 'axisName')",
                Assert.Throws<ArgumentException>(() => Input.GetAxis(name)).Message);

        // The wheel value belongs to a single frame, so a step without new scrolling clears it.
        engine.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void A_gamepad_button_counts_as_any_key_and_cursor_lock_reaches_the_host()
    {
        var input = engine.Host.InjectedInput;
        input.AnyGamepadButtonDown = true;
        engine.Step();
        Assert.True(Input.anyKey);
        Assert.True(Input.anyKeyDown);
        engine.Step();
        Assert.False(Input.anyKeyDown);

        // The lock reaches the host inside the setter, with no step in between.
        Cursor.lockState = CursorLockMode.Locked;
        Assert.True(input.CursorLocked);
        Cursor.lockState = CursorLockMode.None;
        Assert.False(input.CursorLocked);
    }
}
