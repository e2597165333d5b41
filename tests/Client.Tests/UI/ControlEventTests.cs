/*
 * Tests how a window controller attaches script functions to buttons, toggles, dropdowns and press
 * handlers, and when it lets them go. Each handler made by Fn appends its tag to a script table
 * named clicks, which Clicks joins into one string, so order and number of calls are read
 * together. The constructor builds one window with one button for each test, and time moves only
 * when the host steps.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Client.Tests.UI;

public sealed class ControlEventTests : IDisposable
{
    private readonly UiHost host = new();
    private readonly UIController controller;
    private readonly Button button;

    public ControlEventTests()
    {
        var root = new SceneObject("Win", typeof(RectTransform));
        controller = root.AddComponent<UIController>();
        // The chunk does two jobs: it creates the global clicks table that the handlers write to,
        // and returns a separate empty table as the window's script object.
        controller.OnInit(host.Table("clicks = {} return {}"), 1, 0);
        var child = new SceneObject("Btn", typeof(RectTransform));
        child.transform.SetParent(root.transform, false);
        button = child.AddComponent<Button>();
    }

    public void Dispose() => host.Dispose();

    private LuaFunctionRef Fn(string tag) =>
        (LuaFunctionRef)host.Lua.DoString($"return function(self, ctl) clicks[#clicks + 1] = '{tag}' end")[0]!;

    private string Clicks() => (string)host.Lua.DoString("return table.concat(clicks, ',')")[0]!;

    [Fact]
    public void The_cool_down_refuses_clicks_until_it_has_run_out_and_lets_a_click_reach_every_listener()
    {
        controller.AddButtonOnClick(button, Fn("f"), 1f);
        controller.AddButtonOnClick(button, Fn("g"), 1f);
        controller.SetButtonProp(button);

        button.onClick.Invoke();
        // Half a second into a one-second cool-down the next click is refused. The 31 steps after
        // it bring the total to 61, just past the second, and the third click passes.
        host.Step(30);
        button.onClick.Invoke();
        host.Step(31);
        button.onClick.Invoke();

        Assert.Equal("f,g,f,g", Clicks());
        // A refused click still plays its sound, hence three sounds for two accepted clicks.
        // Clearing the button removes the sound as well, so the fourth click adds none.
        Assert.Equal(3, host.Sounds.Count(s => s == ("Audios/SFX/UI/ui_work.ogg", 1)));
        controller.ClearButtonOnClick(button);
        button.onClick.Invoke();
        Assert.Equal(3, host.Sounds.Count);
    }

    [Fact]
    public void The_last_attach_decides_the_cool_down_and_stopped_time_lets_every_click_pass()
    {
        controller.AddButtonOnClick(button, Fn("f"), 2f);
        // The cool-down belongs to the button, not to the listener: this zero replaces the 2
        // seconds given with f, so a click one frame later reaches both.
        controller.AddButtonOnClick(button, Fn("g"), 0f);
        button.onClick.Invoke();
        host.Step();
        button.onClick.Invoke();
        Assert.Equal("f,g,f,g", Clicks());

        // Five seconds would normally block the second click, but with the time scale at zero
        // neither is held back.
        controller._recordClickCD(button.GetInstanceID(), 5f);
        Time.timeScale = 0f;
        try
        {
            host.Step();
            button.onClick.Invoke();
            host.Step();
            button.onClick.Invoke();
        }
        finally
        {
            // The time scale is static, so it must be restored even when a step or click throws.
            Time.timeScale = 1f;
        }
        Assert.Equal("f,g,f,g,f,g,f,g", Clicks());
    }

    [Fact]
    public void A_window_destroyed_by_its_own_click_releases_the_function_once_after_the_call()
    {
        var uid = host.Registry.GetNewUID();
        // DestroyUI looks the window up by its id, so the controller is registered by hand as an
        // already loaded window.
        host.Registry.UIDict[uid] = new UIState(uid, "x", null) { Controller = controller, IsLoading = false };
        // The handler destroys its own window while it is still running. Its function must survive
        // until the call returns and then be released, together with functions the window's other
        // controls hold.
        var fn = (LuaFunctionRef)host.Lua.DoString($"return function(self, ctl) clicks[#clicks + 1] = 'bye' Quarnel.UI.UIModule.DestroyUI({uid}) end")[0]!;
        var other = Fn("other");
        var toggle = button.sceneObject.AddComponent<Toggle>();
        controller.AddToggleOnValueChanged(toggle, other);
        controller.AddButtonOnClick(button, fn, 0f);

        button.onClick.Invoke();

        Assert.Equal("bye", Clicks());
        Assert.False(fn.IsAlive);
        Assert.False(other.IsAlive);
        Assert.Equal(0, button.onClick.GetListenerCount());
        Assert.False(controller.isAlive);
    }

    [Fact]
    public void Handler_functions_pinch_included_are_recorded_and_released_by_clear()
    {
        var pinch = Fn("pinch");
        var press = Fn("press");
        controller.SetControlDragPinchEnabled("Btn", pinch);
        controller.SetControlPressEnabled("Btn", press);
        controller.SetControlPressDisabled("Btn");
        var handler = button.GetComponent<PressHandler>()!;
        Assert.False(handler.enabled);
        // Enabling again after a disable reuses the same handler component, and clear must then
        // release the function even though it was attached twice.
        controller.SetControlPressEnabled("Btn", press);
        Assert.True(handler.enabled);

        controller.clear();

        Assert.False(pinch.IsAlive);
        Assert.False(press.IsAlive);
    }

    [Fact]
    public void Attaching_to_a_dropdown_empties_its_options_and_items_refill_them()
    {
        var dropdown = button.sceneObject.AddComponent<Dropdown>();
        dropdown.AddOptions(["old"]);
        controller.AddDropdownOnValueChanged(dropdown, Fn("d"));
        Assert.Empty(dropdown.options);

        // The number 2 is accepted as text and becomes "2". Each call replaces the whole list, so
        // an empty table empties the dropdown, while an item without a text field throws.
        controller.SetDropdownItems(dropdown, host.Table("return {{text = 'a'}, {text = 2}}"));
        Assert.Equal(["a", "2"], dropdown.options.Select(o => o.text));
        controller.SetDropdownItems(dropdown, host.Table("return {}"));
        Assert.Empty(dropdown.options);
        Assert.Throws<ArgumentException>(() => controller.SetDropdownItems(dropdown, host.Table("return {{caption = 'a'}}")));
    }
}
