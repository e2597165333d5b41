/*
 * Tests the controller's timed helpers for fills, sliders and widget placement, and its handling
 * of web pictures and UV values. Most start an effect, step the host part of the way, start
 * another on the same control and check that the first no longer interferes. Steps are sixtieths
 * of a second, so 30 of them are half a second. Counter and Calls share a script global that shows
 * how many completion callbacks ran.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Client.Tests.UI;

public sealed class ControlHelperTests : IDisposable
{
    private readonly UiHost host = new();
    private readonly UIController controller;

    public ControlHelperTests()
    {
        controller = new SceneObject("Win", typeof(RectTransform)).AddComponent<UIController>();
        host.Lua.DoString("calls = 0");
    }

    public void Dispose() => host.Dispose();

    private LuaFunctionRef Counter() => (LuaFunctionRef)host.Lua.DoString("return function() calls = calls + 1 end")[0]!;

    private double Calls() => (double)host.Lua.DoString("return calls")[0]!;

    /// <summary>
    /// Makes a bare object carrying just a rectangle and the wanted control, without a parent.
    /// </summary>
    private T Control<T>()
        where T : Component => new SceneObject(typeof(T).Name, typeof(RectTransform), typeof(T)).GetComponent<T>()!;

    [Fact]
    public void A_new_radial_fill_stops_the_old_one_whose_callback_never_runs()
    {
        var img = Control<Image>();
        var f = Counter();
        controller.SetImageRadialRate(img, 0f, 1f, 2f, f);
        // One second of a two-second fill, so the amount should be near a half.
        host.Step(60);
        Assert.InRange(img.fillAmount, 0.4f, 0.6f);

        controller.SetImageRadialRate(img, 1f, 0f, 1f, Counter());
        Assert.Equal(1f, img.fillAmount);
        host.Step(70);

        // A single call after 70 steps proves that only the second fill reported completion. The
        // replaced fill's function is not called, but it is not released either.
        Assert.Equal((0f, 1.0), (img.fillAmount, Calls()));
        Assert.True(f.IsAlive);

        // With no duration the end value and the callback both come within the call, without a
        // step.
        controller.SetImageRadialRate(img, 0f, 0.7f, 0f, Counter());
        Assert.Equal((0.7f, 2.0), (img.fillAmount, Calls()));
    }

    [Fact]
    public void Loading_progress_steps_a_tenth_per_frame_and_a_finished_slider_takes_new_targets()
    {
        var slider = Control<Slider>();
        var shown = new List<float>();
        // Without a time the slider moves in tenths: the first tenth is set within the call, each
        // step adds another, and it holds at the target, giving 0.1, 0.2, 0.3, 0.3.
        controller.SetSliderValue(slider, 0.3f);
        for (var i = 0; i < 4; i++)
        {
            shown.Add(MathF.Round(slider.value, 2));
            host.Step();
        }
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.3f], shown);

        controller.SetSliderValue(slider, 1f);
        host.Step(12);
        Assert.True(slider.value >= 1f);

        // The target lies below the present value of 1, so the slider begins again at a tenth
        // instead of moving down.
        controller.SetSliderValue(slider, 0.5f);
        Assert.Equal(0.1f, slider.value, 3);
    }

    [Fact]
    public void A_timed_slider_restarts_from_where_it_is_and_zero_time_sets_at_once()
    {
        var slider = Control<Slider>();
        controller.SetSliderValue(slider, 1f, 0f);
        Assert.Equal(1f, slider.value);

        controller.SetSliderValue(slider, 0f, 1f);
        host.Step(30);
        var halfway = slider.value;
        // Starts from about 0.5 with a full new second, so half a second later it is near 0.25.
        // Had the first run continued, it would be at 0 by then.
        controller.SetSliderValue(slider, 0f, 1f);
        host.Step(30);
        Assert.InRange(halfway, 0.4f, 0.6f);
        Assert.InRange(slider.value, 0.15f, 0.35f);
        host.Step(40);
        Assert.Equal(0f, slider.value);
    }

    [Fact]
    public void Widget_placement_lines_up_with_the_target_and_a_new_tween_of_the_tag_replaces_the_old()
    {
        var parent = new SceneObject("Row", typeof(RectTransform)).transform;
        var src = Control<Image>();
        var dst = Control<Image>();
        src.transform.SetParent(parent, false);
        dst.transform.SetParent(parent, false);
        ((RectTransform)dst.transform).sizeDelta = new Vector2(200f, 50f);
        ((RectTransform)dst.transform).anchoredPosition = new Vector2(300f, 0f);

        // The target is 200 wide and centred at 300, so alignment 1 means its right edge: 300 +
        // 200 * 0.5 = 400. A time of zero moves the widget at once.
        controller.SetWidgetPosByXAlign("tip", src, dst, 1f, 0f);
        Assert.Equal(400f, ((RectTransform)src.transform).anchoredPosition.x, 3);

        controller.SetWidgetPosByXAlign("tip", src, dst, 0f, 0.3f);
        host.Step(6);
        // Replaces a tween a third of the way to the left edge at 200. Ending on the centre, 300,
        // shows that the old one no longer pulls the widget.
        controller.SetWidgetPosByXAlign("tip", src, dst, 0.5f, 0.3f);
        host.Step(30);
        Assert.Equal(300f, ((RectTransform)src.transform).anchoredPosition.x, 3);
    }

    /// <summary>
    /// Both schemes are refused, so the controls keep the empty picture they started with.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/a.png")]
    public void Web_pictures_only_come_over_http_and_failures_leave_the_image(string url)
    {
        var img = Control<Image>();
        var raw = Control<RawImage>();

        controller.SetImageSpriteFromServer(img, url);
        controller.SetRawImageFromServer(raw, url);
        host.Step(5);

        Assert.Null(img.sprite);
        Assert.Null(raw.texture);
    }

    [Fact]
    public void UV_values_are_cached_even_for_a_missing_image()
    {
        // A null image is allowed: nothing is drawn, but the values are still remembered on the
        // controller.
        controller.SetRawImageUVRect(null, 0.1f, 0.2f, 0.3f, 0.4f);
        controller.SetRawImageUVScaleOffset(null, 2f, 2f, 0.5f, 0.5f);

        Assert.Equal(new Rect(0.1f, 0.2f, 0.3f, 0.4f), controller.CachedRect);
        Assert.Equal(new Vector4(2f, 2f, 0.5f, 0.5f), controller.CachedUVScaleOffset);
    }
}
