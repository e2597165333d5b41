/*
 * Loads the demo window template from the repository's content folder, instantiates it in a test
 * engine and drives its controls with injected mouse and keyboard input. MouseTo and Button each
 * change the injected input and then step one frame, so the engine sees every action before the
 * next one. The whole test uses one window, so mouse position and selection carry over from one
 * control to the next.
 */
using TarnEngine.EventSystems;
using TarnEngine.Tests.Kernel;
using TarnEngine.UI;

namespace TarnEngine.Tests.UIControls;

/// <summary>The demo window of the content folder loads and answers the mouse.</summary>
public sealed class DemoTemplateTests : IDisposable
{
    private const string DemoFile = "ui/demo/ui_demo.prefab.json";
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    private static string ContentFile(string relative)
    {
        // Climbs from the test binaries until a folder holds Tarn.slnx, so the depth of the build
        // output does not matter. Above the drive root Parent is null, which ends the loop and
        // leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
                return Path.Combine(dir.FullName, "content", relative);
        }
        throw new DirectoryNotFoundException("The repository root was not found above the test binaries.");
    }

    private void MouseTo(float x, float y)
    {
        engine.Host.InjectedInput.MousePosition = new Vector2(x, y);
        engine.Step();
    }

    private void Button(bool down)
    {
        engine.Host.InjectedInput.SetMouseButton(0, down);
        engine.Step();
    }

    [Fact]
    public void The_demo_window_loads_and_its_button_slider_scroll_view_and_input_field_answer_the_mouse()
    {
        var template = TemplateFile.LoadTemplate(DemoFile, File.ReadAllBytes(ContentFile(DemoFile)), (_, _) => null);
        var window = Object.Instantiate(template);
        engine.Step(2);
        Assert.Empty(engine.Errors);

        // The canvas fills the 1280 x 720 screen, so its centre is (640, 360).
        int clicks = 0;
        window.transform.Find("Button")!.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        MouseTo(640 - 320, 360 + 150);
        Button(true);
        Button(false);
        Assert.Equal(1, clicks);

        var slider = window.transform.Find("Slider")!.GetComponent<Slider>()!;
        MouseTo(640 - 320 + 80, 360 + 20); // three quarters along
        Button(true);
        Button(false);
        Assert.Equal(0.75f, slider.value, 2);

        var scroll = window.transform.Find("Scroll View")!.GetComponent<ScrollRect>()!;
        // The view has to start at 1, or the checks for less than 1 below would not prove that the
        // wheel moved it.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 2);
        MouseTo(640 + 260, 360 - 20);
        engine.Host.InjectedInput.Scroll(new Vector2(0, -60));
        engine.Step(60);
        Assert.True(scroll.verticalNormalizedPosition < 1f);
        Assert.True(scroll.verticalScrollbar!.value < 1f);

        var field = window.transform.Find("Name")!.GetComponent<InputField>()!;
        MouseTo(640 - 320, 360 - 80);
        Button(true);
        Button(false);
        // The click has to come first: it selects the field, and the typed text is expected to
        // land there.
        engine.Host.InjectedInput.Type("Tarn");
        engine.Step();
        Assert.Equal("Tarn", field.text);
        Assert.Equal(window.transform.Find("Name")!.sceneObject, EventSystem.current!.currentSelectedObject);
        Assert.Empty(engine.Errors);
    }
}
