/*
 * Drives buttons, toggles, sliders, scroll views, input fields and dropdowns with simulated mouse
 * and keyboard input and checks their values, events and visuals. Each test builds its controls
 * through PointerScene, directly or with one of the Make methods, then clicks, drags or types at
 * screen positions worked out from the boxes. Keys, typed text and the wheel go through ui.Input
 * and take effect at the next ui.Step. Listeners are added after the set-up, so the recorded lists
 * hold only what the test itself causes.
 */
using TarnEngine.EventSystems;
using TarnEngine.Tests.EventSystems;
using TarnEngine.Tests.Kernel;
using TarnEngine.Tests.UI;
using TarnEngine.UI;

namespace TarnEngine.Tests.UIControls;

public sealed class ControlTests : IDisposable
{
    private readonly PointerScene ui = new();

    public void Dispose() => ui.Dispose();

    private static RectTransform Rect(SceneObject so) => (RectTransform)so.transform;

    /// <summary>A child stretched over its parent.</summary>
    private static SceneObject Fill(string name, SceneObject parent)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent(parent.transform, false);
        var rt = Rect(so);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return so;
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_not_under_a_non_interactable_group()
    {
        var so = ui.Box("ok", 100, 100, 200, 60, null, typeof(Button));
        var button = so.GetComponent<Button>()!;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Click(150, 120);
        Assert.Equal(1, clicks);

        button.interactable = false;
        ui.Click(150, 120);
        Assert.Equal(1, clicks);

        // Switched back on so that the group alone can stop the next click.
        button.interactable = true;
        var group = ui.Root.AddComponent<CanvasGroup>();
        group.interactable = false;
        ui.Step();
        ui.Click(150, 120);
        Assert.Equal(1, clicks);
        Assert.False(button.IsInteractable());
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off_and_the_last_one_stays_on()
    {
        var group = ui.Root.AddComponent<ToggleGroup>();
        var a = ui.Box("a", 0, 0, 100, 100, null, typeof(Toggle)).GetComponent<Toggle>()!;
        var b = ui.Box("b", 200, 0, 100, 100, null, typeof(Toggle)).GetComponent<Toggle>()!;
        a.group = group;
        b.group = group;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"a {v}"));
        b.onValueChanged.AddListener(v => changes.Add($"b {v}"));

        ui.Click(50, 50);
        ui.Click(250, 50);
        // The toggle that loses out reports first, then the one switched on.
        Assert.Equal(["a True", "a False", "b True"], changes);
        // A click on the toggle that is on would leave the group with none, so it changes nothing
        // until allowSwitchOff is set.
        ui.Click(250, 50);
        Assert.True(b.isOn);

        group.allowSwitchOff = true;
        ui.Click(250, 50);
        Assert.False(b.isOn);
    }

    /// <summary>
    /// Builds a slider from x 100 to 300, with the fill and the handle each in a stretched area of
    /// its own. It is returned at 0.5, so the handle's centre is at x 200.
    /// </summary>
    private (Slider Slider, RectTransform Fill, RectTransform Handle) MakeSlider()
    {
        var so = ui.Box("slider", 100, 100, 200, 20, null, typeof(Slider));
        var fillArea = Fill("fill area", so);
        var fill = Fill("fill", fillArea);
        var handleArea = Fill("handle area", so);
        var handle = ui.Box("handle", 0, 0, 20, 20, handleArea);
        Rect(handle).pivot = new Vector2(0.5f, 0.5f);
        var slider = so.GetComponent<Slider>()!;
        slider.fillRect = Rect(fill);
        slider.handleRect = Rect(handle);
        slider.value = 0.5f;
        // These offsets count from the anchors, which the slider moves with its value, so they are
        // set after it has taken over the handle: centred on its anchor and 20 wide.
        Rect(handle).anchoredPosition = Vector2.zero;
        Rect(handle).sizeDelta = new Vector2(20, 0);
        return (slider, Rect(fill), Rect(handle));
    }

    [Fact]
    public void Slider_press_in_the_track_jumps_there_drag_follows_and_the_visuals_follow_the_value()
    {
        var (slider, fill, handle) = MakeSlider();
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        Assert.Equal(0.5f, fill.anchorMax.x);
        Assert.Equal(0.5f, handle.anchorMin.x);

        ui.MouseTo(150, 110); // a quarter along the track
        ui.MouseButton(true);
        // (150 - 100) / 200 = 0.25; the handle covers x 190 to 210, so this press lands on the
        // track.
        Assert.Equal(0.25f, slider.value, 3);
        ui.MouseTo(400, 110); // beyond the end: clamped, no drag threshold
        Assert.Equal(1f, slider.value);
        ui.MouseButton(false);
        Assert.Equal([0.25f, 1f], values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1f, fill.anchorMax.x);

        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        slider.value = 3.6f;
        // Whole numbers round 3.6 to 4, which is 0.4 of the range 0 to 10.
        Assert.Equal(4f, slider.value);
        Assert.Equal(0.4f, slider.normalizedValue, 3);
        slider.SetValueWithoutNotify(2);
        // The three are 0.25, 1 and 4; neither the new range nor SetValueWithoutNotify reports a
        // change.
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void Grabbing_the_slider_handle_off_centre_does_not_jump()
    {
        var (slider, _, _) = MakeSlider();
        // The handle's centre is at x 200; grab it 6 pixels right of that and move 20 to the right.
        ui.MouseTo(206, 110);
        ui.MouseButton(true);
        Assert.Equal(0.5f, slider.value, 3);
        ui.MouseTo(226, 110);
        // The 6 pixels between pointer and centre are kept: (226 - 6 - 100) / 200 = 0.6. Without
        // that the press would already have given 0.53.
        Assert.Equal(0.6f, slider.value, 3);
    }

    private (ScrollRect Scroll, RectTransform Content, Scrollbar Bar) MakeScrollView()
    {
        // A 200 x 200 view at (100, 100) over a 200 x 1000 content pinned to its top.
        var view = ui.Box("view", 100, 100, 200, 200, null, typeof(ScrollRect));
        var content = new SceneObject("content", typeof(RectTransform));
        content.transform.SetParent(view.transform, false);
        var crt = Rect(content);
        // Anchored to the view's top edge with its pivot at its own top, so anchoredPosition.y is
        // how far the content is scrolled up: 0 at the top, 1000 - 200 = 800 at the end.
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = new Vector2(1, 1);
        crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = new Vector2(0, 1000);
        crt.anchoredPosition = Vector2.zero;
        var barObject = ui.Box("bar", 300, 100, 20, 200, null, typeof(Scrollbar));
        var handle = Fill("handle", Fill("sliding area", barObject));
        var bar = barObject.GetComponent<Scrollbar>()!;
        bar.handleRect = Rect(handle);
        // Bottom to top makes the bar's 1 the top of the content, as it is for
        // verticalNormalizedPosition.
        bar.direction = SliderDirection.BottomToTop;
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.content = crt;
        scroll.horizontal = false;
        scroll.verticalScrollbar = bar;
        return (scroll, crt, bar);
    }

    [Fact]
    public void Scroll_view_drags_keeps_moving_by_inertia_after_release_and_the_bar_follows()
    {
        var (scroll, content, bar) = MakeScrollView();
        var positions = new List<Vector2>();
        scroll.onValueChanged.AddListener(positions.Add);
        ui.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // The bar shows the visible part: 200 of 1000.
        Assert.Equal(0.2f, bar.size, 3);

        ui.MouseTo(200, 150);
        ui.MouseButton(true);
        // The first move, 20 pixels, starts the drag, and the content follows only what comes
        // after.
        for (int y = 170; y <= 250; y += 20)
            ui.MouseTo(200, y);
        Assert.Equal(80f, content.anchoredPosition.y, 1); // from where the drag began (170) to 250
        ui.MouseButton(false);
        float released = content.anchoredPosition.y;
        Assert.True(scroll.velocity.y > 0f);
        ui.Step(10);
        Assert.True(content.anchoredPosition.y > released);
        ui.Step(600);
        Assert.Equal(Vector2.zero, scroll.velocity);
        Assert.InRange(content.anchoredPosition.y, 0f, 800f);
        Assert.Equal(1f - content.anchoredPosition.y / 800f, bar.value, 2);
        Assert.NotEmpty(positions);
    }

    [Fact]
    public void Elastic_scroll_view_pulled_past_its_end_lags_behind_the_pointer_and_springs_back()
    {
        var (scroll, content, _) = MakeScrollView();
        // Leaves the spring as the only thing that moves the content after the release.
        scroll.inertia = false;
        ui.Step();
        ui.MouseTo(200, 250);
        ui.MouseButton(true);
        ui.MouseTo(200, 190);
        ui.MouseTo(200, 150); // 100 pixels downwards: past the top
        // Negative y means a gap has opened above the content. It must be there but stay short of
        // the pointer's 100 pixels.
        Assert.InRange(content.anchoredPosition.y, -99f, -1f);
        ui.MouseButton(false);
        ui.Step(120);
        Assert.Equal(0f, content.anchoredPosition.y, 1);
    }

    [Fact]
    public void Scroll_view_normalised_position_and_its_scrollbar_move_the_content_and_clamped_stops_at_the_end()
    {
        var (scroll, content, bar) = MakeScrollView();
        ui.Step();
        scroll.verticalNormalizedPosition = 0f;
        // Normalised 0 is the bottom end, 800 up; the bar at 0.75 then leaves a quarter of 800, or
        // 200.
        Assert.Equal(800f, content.anchoredPosition.y, 1);
        bar.value = 0.75f;
        Assert.Equal(200f, content.anchoredPosition.y, 1);
        Assert.Equal(0.75f, scroll.normalizedPosition.y, 3);

        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.verticalNormalizedPosition = 0f;
        // Puts the pointer over the view, as the wheel acts on what lies under it.
        ui.MouseTo(200, 200);
        ui.Input.Scroll(new Vector2(0, -50)); // wheel towards the end of the list
        ui.Step();
        Assert.Equal(800f, content.anchoredPosition.y, 1);
        scroll.StopMovement();
        Assert.Equal(Vector2.zero, scroll.velocity);
    }

    /// <summary>
    /// Builds a field 300 wide with a label in the monospace font at size 20, so caret positions do
    /// not depend on a real font. The placeholder is a second text in the same place.
    /// </summary>
    private (InputField Field, Text Label, Graphic Placeholder) MakeInputField()
    {
        var so = ui.Box("name", 100, 100, 300, 40, null, typeof(InputField));
        var label = Fill("text", so).AddComponent<Text>();
        label.font = new FakeMonospaceFont();
        label.fontSize = 20;
        label.alignment = TextAnchor.MiddleLeft;
        var placeholder = Fill("placeholder", so).AddComponent<Text>();
        var field = so.GetComponent<InputField>()!;
        field.textComponent = label;
        field.placeholder = placeholder;
        return (field, label, placeholder);
    }

    [Fact]
    public void Input_field_takes_typing_at_the_caret_and_ends_the_edit_on_enter_or_a_press_elsewhere()
    {
        var (field, label, placeholder) = MakeInputField();
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        ui.Step();
        Assert.True(placeholder.enabled);

        // Right of any text, so the caret goes to the end.
        ui.Click(390, 120);
        Assert.True(field.isFocused);
        Assert.Equal(field.sceneObject, ui.EventSystem.currentSelectedObject);
        ui.Input.Type("Anna");
        ui.Step();
        Assert.Equal("Anna", label.text);
        Assert.False(placeholder.enabled);

        ui.Input.PressKey(KeyCode.LeftArrow);
        ui.Step();
        ui.Input.ReleaseKey(KeyCode.LeftArrow);
        ui.Input.PressKey(KeyCode.Backspace);
        ui.Step();
        ui.Input.ReleaseKey(KeyCode.Backspace);
        ui.Input.Type("t");
        ui.Step();
        // From Anna with the caret at 4, left goes to 3, backspace removes the second n and leaves
        // the caret at 2, and t goes in there: Anta, caret 3.
        Assert.Equal("Anta", field.text);
        Assert.Equal(3, field.caretPosition);

        ui.Input.PressKey(KeyCode.Return);
        ui.Step();
        ui.Input.ReleaseKey(KeyCode.Return);
        ui.Step();
        Assert.False(field.isFocused);
        Assert.Equal(["Anta"], ends);
        Assert.Equal(["Anna", "Ana", "Anta"], changes);

        ui.Click(390, 120);
        ui.Click(900, 600);
        Assert.False(field.isFocused);
        // Losing focus reports the end of an edit even when the text has not changed.
        Assert.Equal(["Anta", "Anta"], ends);
    }

    [Fact]
    public void Input_field_keeps_to_its_character_limit_shows_passwords_masked_and_escape_restores_the_text()
    {
        var (field, label, _) = MakeInputField();
        // Limit and type come before the text, so the assignment is cut and masked at once.
        field.characterLimit = 4;
        field.contentType = InputField.ContentType.Password;
        field.text = "secret";
        Assert.Equal("secr", field.text);
        Assert.Equal("****", label.text);

        ui.Click(390, 120);
        ui.Input.PressKey(KeyCode.Backspace);
        ui.Step();
        ui.Input.ReleaseKey(KeyCode.Backspace);
        ui.Input.Type("xyz\n");
        ui.Step();
        // Backspace leaves sec and makes room for one character: x goes in, y and z are dropped.
        // The line break adds nothing and the edit goes on, since Escape can still undo it.
        Assert.Equal("secx", field.text);
        ui.Input.PressKey(KeyCode.Escape);
        ui.Step();
        // Escape goes back to the text at the start of this edit, not to the longer string
        // assigned earlier.
        Assert.Equal("secr", field.text);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Dropdown_opens_a_popup_of_its_options_and_choosing_one_sets_the_value_and_closes_it()
    {
        var so = ui.Box("dropdown", 100, 500, 200, 40, null, typeof(Dropdown));
        var caption = Fill("label", so).AddComponent<Text>();
        var template = ui.Box("template", 100, 380, 200, 120, so);
        var content = Fill("content", template);
        var item = ui.Box("item", 100, 460, 200, 40, content, typeof(Toggle));
        Fill("item label", item).AddComponent<Text>();
        // Only a pattern for the popup, which appears as a separate child named Dropdown List.
        template.SetActive(false);
        var dropdown = so.GetComponent<Dropdown>()!;
        dropdown.template = Rect(template);
        dropdown.captionText = caption;
        dropdown.AddOptions(["Low", "Medium", "High"]);
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);
        // Option 0 is chosen from the start, so filling the list also fills the caption.
        Assert.Equal("Low", caption.text);

        ui.Click(150, 520);
        Assert.True(dropdown.isShown);
        var list = so.transform.Find("Dropdown List")!;
        var labels = list.sceneObject.GetComponentsInChildren<Text>().Select(t => t.text);
        Assert.Equal(["Low", "Medium", "High"], labels);

        ui.Click(150, 400); // the third item: 460 - 2 * 40
        ui.Step();
        Assert.Equal([2], chosen);
        Assert.Equal("High", caption.text);
        Assert.False(dropdown.isShown);

        ui.Click(150, 520);
        ui.Click(900, 100); // outside: closes without a choice
        ui.Step();
        Assert.False(dropdown.isShown);
        Assert.Equal([2], chosen);
    }
}
