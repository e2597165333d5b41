/*
 * Tests dragging items between cells with simulated mouse input, and the cell methods that place,
 * swap and remove items directly. Three cells stand in a row, the first two holding items "a" and
 * "b", and Drag carries the pointer from one x to another and lets go. The item type announces
 * drags through static events and keeps the dragged item and its source cell in static members, so
 * each test must end its drag and Dispose must unsubscribe.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;
using Image = TarnEngine.UI.Image;

namespace Client.Tests.UI.Widgets;

public sealed class DragAndDropTests : IDisposable
{
    private readonly ListScene ui = new();
    private readonly DragAndDropCell[] cells = new DragAndDropCell[3];
    private readonly List<string> events = [];
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegates that were added.
    /// </summary>
    private readonly DragAndDropItem.DragEvent onStart, onEnd;

    /// <summary>Three cells of 100 in a row at x 100, 300 and 500; items in the first two.</summary>
    public DragAndDropTests()
    {
        for (int i = 0; i < 3; i++)
        {
            var so = new SceneObject("cell" + i, typeof(RectTransform));
            so.transform.SetParent(ui.Root.transform, false);
            var rt = ListScene.Rect(so);
            rt.anchorMin = rt.anchorMax = Vector2.zero;
            rt.sizeDelta = new Vector2(100, 100);
            // The position is the cell's centre, so the cells span x 100 to 200, 300 to 400 and
            // 500 to 600.
            rt.position = new Vector3(150 + 200 * i, 150, 0);
            so.AddComponent<RaycastArea>();
            cells[i] = so.AddComponent<DragAndDropCell>();
        }
        Item("a", cells[0]);
        Item("b", cells[1]);
        onStart = item => events.Add("start " + item.name);
        onEnd = item => events.Add("end " + item.name);
        DragAndDropItem.OnItemDragStartEvent += onStart;
        DragAndDropItem.OnItemDragEndEvent += onEnd;
        ui.Step();
    }

    public void Dispose()
    {
        DragAndDropItem.OnItemDragStartEvent -= onStart;
        DragAndDropItem.OnItemDragEndEvent -= onEnd;
        ui.Dispose();
    }

    private static void Item(string name, DragAndDropCell cell)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent(cell.transform, false);
        ListScene.Rect(so).sizeDelta = new Vector2(80, 80);
        so.AddComponent<Image>();
        so.AddComponent<DragAndDropItem>();
    }

    private void Drag(float fromX, float toX)
    {
        ui.MouseTo(fromX, 150);
        ui.MouseButton(true);
        // The pointer travels in ten moves, like a real drag, instead of jumping to the target.
        for (int step = 1; step <= 10; step++)
            ui.MouseTo(fromX + (toX - fromX) * step / 10f, 150);
        ui.MouseTo(toX, 150);
        ui.MouseButton(false);
        ui.Step();
    }

    /// <summary>
    /// Lists all items under the cell, so one left behind by a move would show up as a second name.
    /// </summary>
    private string Holds(int cell) => string.Join(",", cells[cell].GetComponentsInChildren<DragAndDropItem>().Select(i => i.name));

    [Theory]
    [InlineData(150, 550, "", "b", "a")]  // onto the empty cell: the source is left empty
    [InlineData(150, 350, "b", "a", "")]  // onto a full cell: the two swap
    [InlineData(150, 160, "a", "b", "")]  // onto its own cell: back where it was
    [InlineData(150, 900, "a", "b", "")]  // onto no cell: back into its cell
    public void A_dropped_item_moves_into_the_cell_under_the_pointer(float from, float to, string first, string second, string third)
    {
        Drag(from, to);
        Assert.Equal((first, second, third), (Holds(0), Holds(1), Holds(2)));
        // Whichever way the drop went, each item must sit centred in its cell and take raycasts
        // again; otherwise it could not be picked up a second time.
        foreach (var item in ui.Root.GetComponentsInChildren<DragAndDropItem>())
        {
            Assert.Equal(Vector3.zero, item.transform.localPosition);
            Assert.True(item.GetComponent<Image>()!.raycastTarget);
        }
        Assert.Equal(["start a", "end a"], events);
        Assert.Null(DragAndDropItem.draggedItem);
        Assert.Null(DragAndDropItem.sourceCell);
    }

    [Fact]
    public void While_dragged_the_item_follows_the_pointer_above_the_cells()
    {
        ui.MouseTo(150, 150);
        ui.MouseButton(true);
        // This move begins the drag, and the next one shows the item following the pointer.
        ui.MouseTo(170, 150);
        ui.MouseTo(260, 180);
        var a = DragAndDropItem.draggedItem!;
        Assert.Equal("a", a.name);
        // Under the root instead of its cell, the item is drawn over the other cells.
        Assert.Same(ui.Root.transform, a.transform.parent);
        Assert.Equal(new Vector2(260, 180), (Vector2)a.transform.position);
        Assert.False(cells[1].GetItem()!.GetComponent<Image>()!.raycastTarget); // so the drop reaches the cell
        // Ends the drag, so that the static drag state is not left set for the next test.
        ui.MouseButton(false);
    }

    [Fact]
    public void Placing_replaces_every_item_of_a_cell_and_swapping_exchanges_two_cells_items()
    {
        Item("c", cells[1]);
        // Cell 2 is empty, so the swap amounts to a move and leaves cell 0 empty.
        DragAndDropCell.SwapItems(cells[0], cells[2]);
        Assert.Equal(("", "a"), (Holds(0), Holds(2)));
        var d = new SceneObject("d", typeof(RectTransform));
        d.AddComponent<DragAndDropItem>();
        // Cell 1 holds both "b" and "c" at this point, and placing "d" must remove the two of
        // them.
        cells[1].PlaceItem(d);
        // The replaced items are only counted out after a frame, since destruction is not
        // immediate.
        ui.Step();
        Assert.Equal("d", Holds(1));
        cells[1].RemoveItem();
        ui.Step();
        Assert.Null(cells[1].GetItem());
    }
}
