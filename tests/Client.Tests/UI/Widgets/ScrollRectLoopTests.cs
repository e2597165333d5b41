/*
 * Checks which rows a looping list makes, binds, recycles and pools. ListScene supplies the list
 * and a listener that creates and binds cells, and records each binding. Tests change the count,
 * refill or scroll, step the scene, then compare the index range from itemTypeStart up to but not
 * including itemTypeEnd with the cells under the content. AssertConsistent is the common check
 * that the bound rows match that range. The view spans 100 to 400 in height, so a row aligned to
 * the top has its top at 400.
 */
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class ScrollRectLoopTests : IDisposable
{
    private readonly ListScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A 200 x 300 view at (100, 100); rows of 50.</summary>
    private ScrollRectLoopVertical Vertical(int count)
    {
        var list = ui.List<ScrollRectLoopVertical>(100, 100, 200, 300);
        list.totalCount = count;
        return list;
    }

    /// <summary>
    /// GetWorldCorners fills the array from the lower left corner clockwise, so index 1 is the
    /// upper left.
    /// </summary>
    private static float Top(SceneObject cell)
    {
        var corners = new Vector3[4];
        ListScene.Rect(cell).GetWorldCorners(corners);
        return corners[1].y;
    }

    /// <summary>
    /// The rows last bound must match the list's index range, and no cell name may occur twice
    /// under the content.
    /// </summary>
    private void AssertConsistent(ScrollRectLoop list)
    {
        Assert.Equal(ListScene.Expected(list), ui.Bound(list));
        Assert.Equal(ListScene.Names(list).Length, ListScene.Names(list).Distinct().Count());
    }

    [Fact]
    public void Fills_the_view_then_scrolls_through_the_data_recycling_rows_that_stay_where_they_were_on_screen()
    {
        var list = Vertical(100);
        // Without inertia the rows move only with the pointer, which makes the movement per frame
        // predictable.
        list.inertia = false;
        ui.Step();
        Assert.Equal((0, 6), (list.itemTypeStart, list.itemTypeEnd));
        AssertConsistent(list);
        Assert.Equal(75f, list.threshold); // 1.5 rows

        ui.MouseTo(200, 150);
        ui.MouseButton(true);
        // Null on the first round, when there is no earlier origin to compare with.
        float? previous = null;
        for (int y = 160; y <= 400; y += 10)
        {
            ui.MouseTo(200, y);
            AssertConsistent(list);
            // Every row sits 50 below the one before; the row of index i has its top at origin - 50 i.
            float origin = Top(list.content!.GetChild(0).sceneObject) + 50f * list.itemTypeStart;
            for (int k = 0; k < list.content.childCount; k++)
                Assert.Equal(origin - 50f * (list.itemTypeStart + k), Top(list.content.GetChild(k).sceneObject), 1);
            // Rows follow the pointer, lagging by the rubber band (and catching up) on a frame where the content only just covered the
            // view; a recycled or added row never makes the rows shown jump.
            if (previous is { } p)
                Assert.InRange(origin - p, 0f, 20f);
            previous = origin;
        }
        ui.MouseButton(false);
        // The origin is 400 at rest, so this proves more than 200 of travel, or four rows. Without
        // it the checks in the loop could pass on a list that hardly moved.
        Assert.True(previous > 600f);
        Assert.True(list.itemTypeStart >= 3);
        // Six cells fill the view and a few more cover the overlap. A higher number would mean
        // rows were created instead of recycled.
        Assert.InRange(ui.Created, 6, 9);
        // Each cell created is either shown or pooled, so none was lost on the way.
        Assert.Equal(ui.Created, list.content!.childCount + list.pooledCount);
    }

    [Fact]
    public void Counts_trim_cells_into_the_pool_and_a_pooled_cell_is_reused_only_once_two_are_pooled()
    {
        var list = Vertical(100);
        ui.Step();
        Assert.Equal(6, ui.Created);

        list.totalCount = 5; // one cell pooled, the other five rebound in place
        Assert.Equal((5, 1), (list.content!.childCount, list.pooledCount));
        Assert.Equal([0, 1, 2, 3, 4], ui.Bindings.TakeLast(5).Select(b => b.Index));
        ui.Step();

        list.totalCount = 100; // no cell is added by the call itself
        Assert.Equal(5, list.content.childCount);
        ui.Step();
        Assert.Equal((6, 7, 1), (list.content.childCount, ui.Created, list.pooledCount)); // one pooled cell is not enough

        // Drops two of the six cells, so the pool goes from one to three. Refilling then takes
        // two, at pool sizes three and two, and leaves the one that may not be used alone.
        list.totalCount = 4;
        ui.Step();
        list.totalCount = 100;
        int asked = ui.Bindings.Count(b => b.Asked);
        ui.Step();
        Assert.Equal(6, list.content.childCount);
        Assert.Equal(asked, ui.Bindings.Count(b => b.Asked)); // two rows came back from a pool of three
        Assert.Equal(1, list.pooledCount);
        AssertConsistent(list);

        // Emptying the list pools the six shown cells beside the one already there, and must not
        // bind any row while doing so.
        int bindings = ui.Bindings.Count;
        list.SetTotalCountWithStartIndex(0, -1);
        Assert.Equal((0, 7), (list.content.childCount, list.pooledCount));
        Assert.Equal(bindings, ui.Bindings.Count);
        Assert.False(list.cellsInUse.Any());
    }

    [Fact]
    public void A_listener_that_makes_no_cell_stops_the_list_adding_and_no_cell_is_shown_twice()
    {
        var list = Vertical(100);
        ui.RowSize = _ => 50f;
        // Runs after the scene's own listener, so it decides about the next row: index 1 still
        // allows row 2, and index 2 stops row 3. That leaves exactly three cells.
        list.onCellChanged.AddListener((index, cell) => ui.MakesCells = index < 2);
        ui.MakesCells = true;
        ui.Step(3);
        Assert.Equal(["cell0", "cell1", "cell2"], ListScene.Names(list));
        Assert.Equal((0, 3), (list.itemTypeStart, list.itemTypeEnd));
        AssertConsistent(list);
    }

    [Theory]
    [InlineData(13, 5, 4, 12)] // min(13, 20 - 5) reduced to a whole row of 4
    [InlineData(19, 5, 4, 12)]
    [InlineData(-1, 0, 1, 0)]  // no start index: the first index stays
    [InlineData(30, 0, 1, 19)]
    public void A_start_index_is_limited_by_the_show_count_and_reduced_to_a_whole_row(int start, int maxShow, int columns, int first)
    {
        // A limit of 0 for the show count leaves only the last index as the bound, so 30 becomes
        // 19. With 5 the bound is 15, which a grid of four columns reduces to 12.
        var list = columns > 1 ? ui.List<ScrollRectLoopVertical>(100, 100, 200, 300, gridColumns: columns) : Vertical(0);
        list.MaxShowCount = maxShow;
        list.SetTotalCountWithStartIndex(20, start);
        Assert.Equal(first, list.itemTypeStart);
    }

    [Fact]
    public void Refills_bind_from_a_first_index_or_end_the_content_at_the_last_one()
    {
        var list = Vertical(100);
        // 70 does not divide 300, so aligning to the end leaves a visible excess. Rows of 50 would
        // give an excess of 0 and hide a wrong alignment.
        ui.RowSize = _ => 70f;
        ui.Step();
        list.RefillCells(40);
        ui.Step();
        Assert.Equal(40, list.itemTypeStart);
        Assert.Equal(0f, list.content!.anchoredPosition.y);
        Assert.Equal(400f, Top(list.content.GetChild(0).sceneObject), 1);
        AssertConsistent(list);

        list.RefillCellsFromEnd(0);
        ui.Step();
        Assert.Equal(100, list.itemTypeEnd);
        Assert.Equal(95, list.itemTypeStart); // five rows of 70 cover 300
        Assert.Equal(50f, list.content.anchoredPosition.y, 1); // the excess of 350 over 300
        var corners = new Vector3[4];
        ListScene.Rect(list.content.GetChild(list.content.childCount - 1).sceneObject).GetWorldCorners(corners);
        Assert.Equal(100f, corners[0].y, 1); // the last row ends on the view's bottom
        AssertConsistent(list);
    }

    [Fact]
    public void Scrolling_to_a_cell_brings_its_top_to_the_view_top_and_bad_arguments_only_warn()
    {
        var list = Vertical(100);
        ui.Step();
        // With 100 rows the last valid index is 99. Both calls must only log, without throwing.
        list.SrollToCell(100, 500f);
        list.SrollToCell(3, 0f);
        Assert.Contains(ui.Host.Env.Logs, l => l.Message == "invalid index 100");
        Assert.Contains(ui.Host.Env.Logs, l => l.Message == "invalid speed 0");

        list.SrollToCell(30, 3000f);
        // Steps until the top of row 30 reaches 400, for at most 200 frames. The range test has to
        // come first, because GetChild would get an invalid index while row 30 is not made. The
        // distance of 1500 at 3000 per second takes about 30 frames.
        for (int i = 0; i < 200 && !(list.itemTypeStart <= 30 && 30 < list.itemTypeEnd && Math.Abs(Top(list.content!.GetChild(30 - list.itemTypeStart).sceneObject) - 400f) < 0.01f); i++)
            ui.Step();
        // A few more frames show that the list stays there instead of running on.
        ui.Step(5);
        Assert.Equal(400f, Top(list.content!.GetChild(30 - list.itemTypeStart).sceneObject), 1);
        Assert.Equal(Vector2.zero, list.velocity);
        AssertConsistent(list);

        // Back up to the start, past the first index.
        list.SrollToCell(0, 3000f);
        ui.Step(120);
        Assert.Equal(0, list.itemTypeStart);
        Assert.Equal(400f, Top(list.content.GetChild(0).sceneObject), 1);
    }

    [Fact]
    public void Tear_down_gives_every_cell_in_use_and_pooled_back_to_the_window_registry()
    {
        var host = ui.Host;
        var list = ui.List<ScrollRectLoopVertical>(100, 100, 200, 300);
        // The scene's own listener would also make a cell for each request, so it is removed
        // before the window system's cell creation takes over.
        list.onCellChanged.RemoveAllListeners();
        // A null cell is the request to make one. A reused cell arrives non-null and needs nothing
        // here.
        list.onCellChanged.AddListener((index, cell) =>
        {
            if (cell is null)
                Quarnel.UI.UIModule.CreateUILoopCell(ListScene.RowTemplate, host.Table("return {}"), 0, 60, list);
        });
        list.totalCount = 100;
        ui.Step();
        Assert.Equal(5, list.content!.childCount); // rows of 60 from the layout element the call added
        Assert.Equal("cells_row", list.content.GetChild(0).sceneObject.name);
        Assert.Equal(60f, list.content.GetChild(0).sceneObject.GetComponent<LayoutElement>()!.preferredHeight);
        list.totalCount = 3;
        // Two of the five cells are now pooled but still registered, so the teardown below covers
        // both kinds.
        Assert.Equal(5, host.Registry.UIDict.Count);

        TarnEngine.Object.Destroy(list.sceneObject);
        // Destroy takes effect only as the frame runs, so the registry is read after a step.
        ui.Step();
        Assert.Empty(host.Env.Errors);
        Assert.Empty(host.Registry.UIDict);
    }
}
