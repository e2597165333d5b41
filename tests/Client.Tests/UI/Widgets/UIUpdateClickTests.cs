/*
 * Drives a click-effect widget with simulated touches and checks which effect copies it keeps,
 * reuses, shows and hides. The constructor fills in the widget on an inactive object, and the
 * tests then press pointers and step frames before they read its state. xUnit builds a new
 * instance for each test, so each one begins with its own scene and widget.
 */
using Quarnel.UI;
using TarnEngine;

namespace Client.Tests.UI.Widgets;

public sealed class UIUpdateClickTests : IDisposable
{
    private readonly ListScene ui = new();
    private readonly UIUpdateClick clicks;

    public UIUpdateClickTests()
    {
        var holder = new SceneObject("clicks");
        // Inactive until both effects are assigned, so that the widget does not come alive with
        // its fields still null.
        holder.SetActive(false);
        clicks = holder.AddComponent<UIUpdateClick>();
        clicks.ClickEffect = new SceneObject("spark");
        clicks.TrailerEffect = new SceneObject("trail");
        holder.SetActive(true);
    }

    public void Dispose() => ui.Dispose();

    private void Touch(int frames)
    {
        ui.Input.SetPointer(0, new Vector2(100, 100));
        ui.Step(frames);
        ui.Input.ReleasePointer(0);
        ui.Step(2); // the frame of the release still counts the ended touch
    }

    [Fact]
    public void A_third_quick_touch_reuses_the_oldest_copy_and_a_short_touch_never_shows_the_trail()
    {
        Touch(3);
        var first = clicks.ClickEffects.First().go;
        Touch(3);
        // Two touches fill the list; this third one takes the front copy instead of adding one, so
        // the count stays at 2.
        Touch(3);
        Assert.Equal(2, clicks.ClickEffects.Count);
        Assert.Same(first, clicks.ClickEffects.Last().go); // moved to the back and restarted
        Assert.True(first.activeSelf);
        Assert.False(clicks.TrailerEffectObj!.activeSelf);

        ui.Step(70); // past the effect's second
        Assert.All(clicks.ClickEffects, e => Assert.False(e.go.activeSelf));
    }

    [Fact]
    public void A_held_touch_shows_the_trail_after_its_delay_and_a_second_finger_makes_no_new_effect()
    {
        ui.Input.SetPointer(0, new Vector2(100, 100));
        ui.Step(5);
        Assert.False(clicks.TrailerEffectObj!.activeSelf);
        // Five frames are still within the trail's delay, fifteen in all are past it.
        ui.Step(10);
        Assert.True(clicks.TrailerEffectObj.activeSelf);
        ui.Input.SetPointer(1, new Vector2(300, 300));
        ui.Step(2);
        Assert.Single(clicks.ClickEffects);
        ui.Input.ReleasePointer(0);
        ui.Input.ReleasePointer(1);
        ui.Step(2);
        Assert.False(clicks.TrailerEffectObj.activeSelf);
    }
}
