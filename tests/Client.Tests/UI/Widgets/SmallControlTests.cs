/*
 * Drives three widgets inside a ListScene: a keypad that reports to Lua, a text that counts
 * between numbers, and a component that lends one shared material to several images in turn. A
 * test builds its objects under `ui.Root`, then lets time pass with `ui.Step`, where 30 frames
 * make half a second. The keypad result travels through the Lua global `keys`: the constructor
 * creates it, the callback appends to it and the test reads it back as joined text.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class SmallControlTests : IDisposable
{
    private readonly ListScene ui = new();

    /// <summary>
    /// The table has to exist before a click, because the callback appends with `#keys`, which
    /// raises an error on nil.
    /// </summary>
    public SmallControlTests() => ui.Host.Lua.DoString("keys = {}");

    public void Dispose() => ui.Dispose();

    private SceneObject Box(string name, SceneObject parent, float x, float y)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent(parent.transform, false);
        var rt = ListScene.Rect(so);
        // With both anchors on one point, sizeDelta is the real size instead of an addition to the
        // parent's size.
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = new Vector2(80, 80);
        rt.position = new Vector3(x, y, 0);
        return so;
    }

    private void Click(float x, float y)
    {
        // The pointer moves first, so that press and release land on the same object and count as
        // a click.
        ui.MouseTo(x, y);
        ui.MouseButton(true);
        ui.MouseButton(false);
    }

    [Fact]
    public void Keypad_keys_report_their_value_by_the_pressed_button_name_and_unknown_names_report_nothing()
    {
        var pad = Box("pad", ui.Root, 400, 400);
        var buttons = new List<Button>();
        // Boxes 80 wide and 100 apart leave a gap of 20, so one click cannot hit two buttons.
        foreach (var (name, x) in new[] { ("Btn7", 100f), ("BtnDel", 200f), ("BtnX", 300f) })
        {
            var b = Box(name, pad, x, 100);
            b.AddComponent<RaycastArea>();
            buttons.Add(b.AddComponent<Button>());
        }
        var keypad = pad.AddComponent<NumberKeyboard>();
        keypad.SetClickCallback((LuaFunctionRef)ui.Host.Lua.DoString("return function(v) keys[#keys + 1] = v end")[0]!);
        ui.Step();

        Click(100, 100);
        Click(300, 100);
        Click(200, 100);
        // Btn7 gives 7, BtnX is clicked second and adds nothing, and BtnDel gives 100, hence two
        // entries from three clicks.
        Assert.Equal("7,100", (string)ui.Host.Lua.DoString("return table.concat(keys, ',')")[0]!);

        Assert.All(buttons, b => Assert.Equal(1, b.onClick.GetListenerCount()));
        // Immediate destruction lets the listener counts be checked without another frame.
        TarnEngine.Object.DestroyImmediate(keypad);
        Assert.All(buttons, b => Assert.Equal(0, b.onClick.GetListenerCount()));
    }

    [Fact]
    public void The_counter_counts_over_its_duration_continues_from_the_shown_number_and_skips_needless_counts()
    {
        var so = Box("count", ui.Root, 100, 100);
        var text = so.AddComponent<Text>();
        var jumper = so.AddComponent<TextNumberJumper>();
        jumper.SetValue(50, false);
        Assert.Equal("50", text.text);
        jumper.SetValue(50, true);
        ui.Step(5);
        Assert.Equal("50", text.text);

        // Two seconds are 120 frames, so the 60 stepped below stop about halfway.
        jumper.SetValueBeginToEnd(0, 1000, 2f);
        Assert.Equal("0", text.text);
        ui.Step(60);
        var midway = int.Parse(text.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(midway, 1, 999);
        jumper.SetValue(0, true); // counts back down from what is shown, not from 1000
        // One frame into the new count the value must not exceed `midway`; a count restarted from
        // 1000 would still be far above it.
        ui.Step(1);
        Assert.InRange(jumper.currentValue, 1, midway);
        ui.Step(130);
        Assert.Equal("0", text.text);
        Assert.Equal(2f, jumper.JumpDuration);

        jumper.SetValue(80, true);
        ui.Step(10);
        jumper.StopTweener();
        var stopped = text.text;
        // The count to 80 would have ended within these 120 frames, so an unchanged text shows
        // that the stop held.
        ui.Step(120);
        Assert.Equal(stopped, text.text);
    }

    private const string ExpandShader = """
        // shader: VeskShader/UI/UIExpand
        // pass: P
        #vertex
        void main() {}
        #fragment
        void main() {}
        """;

    [Fact]
    public void Expand_pulses_each_image_in_turn_through_the_shared_material_and_restarts_when_enabled()
    {
        Shader.Parse(ExpandShader, "expand");
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        var canvas = ui.Root.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        var holder = Box("holder", ui.Root, 300, 300);
        // The holder stays inactive while it is filled, so the component is first enabled with all
        // three images in place.
        holder.SetActive(false);
        var images = new[] { Box("a", holder, 100, 100), Box("b", holder, 200, 100), Box("c", holder, 300, 100) }
            .Select(o => o.AddComponent<Image>()).ToArray();
        var expand = holder.AddComponent<UIAutoExpand>();
        holder.SetActive(true);

        Assert.NotNull(UIAutoExpand.SharedMaterial);
        // Gives the index of the first image that holds the shared material, or -1 while none
        // does.
        int Pulsing() => Array.FindIndex(images, i => ReferenceEquals(i.material, UIAutoExpand.SharedMaterial));
        var seen = new List<int>();
        // Samples fall on frames 15, 45, 75, 105 and so on: the first two lie in image 0's second,
        // the next two in image 1's.
        ui.Step(15); // sample between the switches
        for (var f = 0; f < 60 * 8; f += 30)
        {
            seen.Add(Pulsing());
            ui.Step(30);
        }
        // Half-second samples over one 8 s cycle: 1 s per image, then 5 s of rest.
        Assert.Equal([0, 0, 1, 1, 2, 2, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1], seen);
        Assert.Equal(1f, UIAutoExpand.SharedMaterial!.GetFloat("_TimeScale"));

        // The loop ended 495 frames in, 15 into the second cycle; 60 more reach frame 75 of it,
        // which belongs to image 1.
        ui.Step(60);
        Assert.Equal(1, Pulsing());
        expand.enabled = false;
        expand.enabled = true;
        Assert.Equal(0, Pulsing());
    }
}
