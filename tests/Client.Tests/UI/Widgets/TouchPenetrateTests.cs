/*
 * Stacks identical squares and checks which of them receive a click when some carry
 * TouchPenetrate. `Layer` gives every square a Receiver that writes to the shared `log`, so the
 * joined log shows both who was reached and in what order. Layers must be created from the bottom
 * up, because a later sibling lies above an earlier one and meets the pointer first.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class TouchPenetrateTests : IDisposable
{
    private readonly ListScene ui = new();
    private readonly List<string> log = [];

    public void Dispose() => ui.Dispose();

    private SceneObject Layer(string name)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent(ui.Root.transform, false);
        var rt = ListScene.Rect(so);
        // With the pivot at zero as well, each square spans 100 to 200 on both axes, so the click
        // at 150, 150 is inside all of them.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(100, 100);
        rt.position = new Vector3(100, 100, 0);
        so.AddComponent<Receiver>().log = log;
        return so;
    }

    [Theory]
    [InlineData(true, "top,middle")]
    [InlineData(false, "top,middle,bottom")]
    public void A_click_falls_through_to_the_first_object_below_or_to_every_one(bool oneLayer, string expected)
    {
        Layer("bottom");
        Layer("middle");
        Layer("top").AddComponent<TouchPenetrate>().PenetrateOneLayer = oneLayer;
        ui.Step();
        ui.MouseTo(150, 150);
        ui.MouseButton(true);
        ui.MouseButton(false);
        Assert.Equal(expected, string.Join(",", log));
    }

    [Theory]
    [InlineData(true, "top,middle,bottom")]         // each layer hands the click one layer further down
    [InlineData(false, "top,middle,bottom,bottom")] // the middle passes it on too, to what lies below it
    public void Stacked_pass_through_layers_hand_a_click_down_without_handing_it_back(bool oneLayer, string expected)
    {
        Layer("bottom");
        // The middle layer gets its click from the top one, not from the pointer, and still passes
        // it on. With `oneLayer` false the bottom is therefore reached twice, once from each layer
        // above.
        Layer("middle").AddComponent<TouchPenetrate>().PenetrateOneLayer = oneLayer;
        Layer("top").AddComponent<TouchPenetrate>().PenetrateOneLayer = oneLayer;
        ui.Step();
        ui.MouseTo(150, 150);
        ui.MouseButton(true);
        ui.MouseButton(false);
        Assert.Equal(expected, string.Join(",", log));
    }
}
