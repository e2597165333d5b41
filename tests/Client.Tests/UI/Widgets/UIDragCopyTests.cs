/*
 * Runs one complete drag with simulated mouse input, from pressing on the "bag" window to
 * releasing over empty space. UIDragTake creates the copy, which the registry publishes as
 * `DragItem` and the taker holds as `dragRT`; both must be cleared on release. UIDragAccept keeps
 * `m_isIn` up to date while the drag is still running.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

/// <summary>Plain copy dragging: the taker drags a copy of its window on the drag canvas, the acceptor tracks hovering.</summary>
[Collection(Tarn.Client.Tests.Assets.EngineCollection.Name)]
public sealed class UIDragCopyTests : IDisposable
{
    private readonly ListScene ui = new();

    public void Dispose() => ui.Dispose();

    private SceneObject Box(string name, float x, float y)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent(ui.Root.transform, false);
        var rt = ListScene.Rect(so);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = new Vector2(100, 100);
        rt.position = new Vector3(x, y, 0);
        // The boxes have no graphic, so the RaycastArea is what lets the pointer hit them.
        so.AddComponent<RaycastArea>();
        return so;
    }

    [Fact]
    public void A_copy_follows_the_pointer_over_an_acceptor_and_goes_at_the_end_of_the_drag()
    {
        var bag = Box("bag", 150, 300);
        // The window is set up with its script table before the taker is added to it.
        bag.AddComponent<UIController>().OnInit(ui.Host.Table("return { name = 'bag' }"), 1, 0);
        var take = bag.AddComponent<UIDragTake>();
        var accept = Box("slot", 600, 300).AddComponent<UIDragAccept>();
        ui.Step();

        ui.MouseTo(150, 300);
        ui.MouseButton(true);
        // The pointer travels in steps of 50 instead of one jump, so the drag can begin near the
        // bag and then be followed to the slot at 600.
        for (var x = 200; x <= 600; x += 50)
            ui.MouseTo(x, 300);

        var copy = ui.Host.Registry.DragItem;
        Assert.NotNull(copy);
        Assert.NotSame(bag, copy);
        Assert.Same(copy!.transform, take.dragRT);
        Assert.Equal(600f, take.dragRT!.position.x, 1f);
        Assert.True(accept.m_isIn);

        // x = 900 lies well outside the slot, so hovering ends while the button is still down.
        ui.MouseTo(900, 300);
        Assert.False(accept.m_isIn);
        ui.MouseButton(false);
        Assert.Null(ui.Host.Registry.DragItem);
        Assert.Null(take.dragRT);
    }
}
