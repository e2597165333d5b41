/*
 * Loads a window with a slider, an input field and a dropdown from JSON, clones it twice and
 * checks that a clone's controls act on that clone's own parts. LoadTemplate gets the animation
 * clip through a callback; the clones then hang under the PointerScene root, which supplies clicks
 * and steps. Clone a takes the click and clone b plays the animation, and each time the other must
 * stay as it was.
 */
using System.Text;
using TarnEngine.Tests.EventSystems;
using TarnEngine.Tests.Kernel;
using TarnEngine.UI;

namespace TarnEngine.Tests.UIControls;

public sealed class ControlTemplateTests : IDisposable
{
    private readonly PointerScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// A $ref names the id of a component elsewhere in the same template, as fill and label do, so
    /// the two must change together. An $asset is a path handed to the callback of LoadTemplate.
    /// </summary>
    private const string Window = """
        {"name": "Window", "rectTransform": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
         "components": [{"type": "TarnEngine.Animation", "clip": {"$asset": "anim/open.anim.json"}, "playAutomatically": false}],
         "children": [
           {"name": "Slider", "rectTransform": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 100], "sizeDelta": [200, 20]},
            "components": [{"type": "TarnEngine.UI.RaycastArea"},
                           {"type": "TarnEngine.UI.Slider", "fillRect": {"$ref": "fill"}, "maxValue": 10, "value": 5, "wholeNumbers": true}],
            "children": [{"name": "Fill", "rectTransform": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
                          "components": [{"type": "TarnEngine.UI.Image", "id": "fill", "raycastTarget": false}]}]},
           {"name": "Name", "rectTransform": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 300], "sizeDelta": [200, 40]},
            "components": [{"type": "TarnEngine.UI.Image"},
                           {"type": "TarnEngine.UI.InputField", "textComponent": {"$ref": "label"}, "characterLimit": 3, "text": "abcdef", "contentType": "Password"}],
            "children": [{"name": "Text", "rectTransform": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
                          "components": [{"type": "TarnEngine.UI.Text", "id": "label", "raycastTarget": false}]}]},
           {"name": "Quality", "components": [{"type": "TarnEngine.UI.Dropdown", "optionTexts": ["Low", "High"], "value": 1}]}
         ]}
        """;

    [Fact]
    public void Controls_load_from_a_template_and_each_clone_drives_its_own_parts()
    {
        // The clip is played by this name, not by its asset path. Its curve path Slider is
        // relative to the object that carries the Animation.
        var clip = new AnimationClip { name = "WindowIn" };
        clip.SetCurve("Slider", "RectTransform", "m_LocalScale.x", AnimationCurve.Linear(0, 0, 0.25f, 1));
        var template = TemplateFile.LoadTemplate("ui/window.prefab.json", Encoding.UTF8.GetBytes(Window),
            (path, _) => path == "anim/open.anim.json" ? clip : null);

        var a = Object.Instantiate(template, ui.Root.transform, false);
        var b = Object.Instantiate(template, ui.Root.transform, false);
        // Moves b's slider to y 300, out of the way of the click at y 110 that is meant for a's
        // slider alone.
        b.transform.Find("Slider")!.localPosition += new Vector3(0, 200, 0);
        ui.Step();

        var slider = a.transform.Find("Slider")!.GetComponent<Slider>()!;
        Assert.Equal(5f, slider.value);
        Assert.Same(a.transform.Find("Slider/Fill"), slider.fillRect);
        Assert.Equal(0.5f, slider.fillRect!.anchorMax.x);

        var field = a.transform.Find("Name")!.GetComponent<InputField>()!;
        // The limit of 3 cuts the text from the template as well; the label shows the masked form
        // while text keeps the real one.
        Assert.Equal("abc", field.text);
        Assert.Equal("***", a.transform.Find("Name/Text")!.GetComponent<Text>()!.text);
        var dropdown = a.transform.Find("Quality")!.GetComponent<Dropdown>()!;
        Assert.Equal((1, "High"), (dropdown.value, dropdown.options[1].text));

        ui.Click(290, 110); // near the end of clone a's slider
        // (290 - 100) / 200 = 0.95, or 9.5 of 10, which whole numbers round to 10.
        Assert.Equal(10f, slider.value);
        Assert.Equal(5f, b.transform.Find("Slider")!.GetComponent<Slider>()!.value);

        var animation = b.GetComponent<TarnEngine.Animation>()!;
        Assert.True(animation.Play("WindowIn"));
        // The curve ends at 0.25 s, so the steps must cover at least that much for the scale to
        // settle at 1.
        ui.Step(30);
        Assert.Equal(1f, b.transform.Find("Slider")!.localScale.x);
        Assert.Equal(1f, a.transform.Find("Slider")!.localScale.x);
        Assert.False(a.GetComponent<TarnEngine.Animation>()!.isPlaying);
        Assert.Empty(ui.Engine.Errors);
    }
}
