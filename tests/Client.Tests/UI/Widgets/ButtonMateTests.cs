/*
 * Tests what a button does while the pointer is held on it: one hold event, repeated clicks at a
 * fixed interval, or repeated clicks that speed up. The constructor lays out a real button whose
 * listeners store the time of each click and hold, and Press drives it with simulated mouse input
 * at 60 frames a second.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class ButtonMateTests : IDisposable
{
    private readonly ListScene ui = new();
    private readonly ButtonMate mate;
    private readonly List<float> clicks = [];
    private readonly List<float> holds = [];

    public ButtonMateTests()
    {
        var so = new SceneObject("hold", typeof(RectTransform));
        so.transform.SetParent(ui.Root.transform, false);
        var rt = ListScene.Rect(so);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(100, 50);
        rt.position = new Vector3(100, 100, 0);
        so.AddComponent<RaycastArea>();
        so.AddComponent<Button>().onClick.AddListener(() => clicks.Add(Time.time));
        mate = so.AddComponent<ButtonMate>();
        mate.onHoldClick.AddListener(() => holds.Add(Time.time));
        ui.Step();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Leaves the button down on return, so a test that needs a release must send it itself.
    /// </summary>
    private void Press(int frames)
    {
        ui.MouseTo(150, 125);
        ui.MouseButton(true);
        ui.Step(frames);
    }

    [Theory]
    [InlineData(24, 0)] // released after 0.4 s
    [InlineData(36, 1)] // 0.6 s
    [InlineData(180, 1)] // held on: still once per press
    public void The_held_event_comes_once_after_the_delay(int frames, int expected)
    {
        Press(frames);
        Assert.Equal(expected, holds.Count);
        // The pointer is never released here, so no ordinary click can be counted.
        Assert.Empty(clicks);
    }

    [Fact]
    public void Repeated_clicks_come_at_the_interval_while_held_and_stop_when_the_pointer_leaves()
    {
        mate.holdClick = false;
        mate.holdMultiClick = true;
        Press(60);
        // A click takes 13 frames, the first count past 0.2 s, so clicks fall on frames 13, 26, 39
        // and 52; the fifth would need frame 65.
        Assert.Equal(4, clicks.Count); // each a frame past 0.2 s after the one before
        ui.MouseTo(400, 400); // off the button, still pressed
        ui.Step(60);
        Assert.Equal(4, clicks.Count);
        ui.MouseButton(false);
        Press(10);
        Assert.Equal(4, clicks.Count); // the timing restarted with the press
    }

    [Fact]
    public void Quick_clicks_speed_up_by_a_twentieth_of_a_second_down_to_the_shortest_interval()
    {
        mate.holdClick = false;
        mate.holdMultiQuickClick = true;
        // Eight clicks are needed for seven gaps, about 2.65 s plus frame rounding, well within
        // these 5 s.
        Press(300);
        // After the first, 0.5 s past the press.
        var gaps = clicks.Zip(clicks.Skip(1), (a, b) => b - a).ToArray();
        float[] expected = [0.45f, 0.4f, 0.35f, 0.3f, 0.25f, 0.2f, 0.2f];
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(gaps[i], expected[i], expected[i] + 1.01f / 60f);
    }
}
