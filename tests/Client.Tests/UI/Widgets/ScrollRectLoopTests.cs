using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

[Collection(Tarn.Client.Tests.Assets.EngineCollection.Name)]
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

    private static float Top(SceneObject cell)
    {
        var corners = new Vector3[4];
        ListScene.Rect(cell).GetWorldCorners(corners);
        return corners[1].y;
    }

    private void AssertConsistent(ScrollRectLoop list)
    {
        Assert.Equal(ListScene.Expected(list), ui.Bound(list));
        Assert.Equal(ListScene.Names(list).Length, ListScene.Names(list).Distinct().Count());
    }

    [Fact]
    public void Fills_the_view_then_scrolls_through_the_data_recycling_rows_that_stay_where_they_were_on_screen()
    {
        var list = Vertical(100);
        list.inertia = false;
        ui.Step();
        Assert.Equal((0, 6), (list.itemTypeStart, list.itemTypeEnd));
        AssertConsistent(list);
        Assert.Equal(75f, list.threshold); // 1.5 rows

        ui.MouseTo(200, 150);
        ui.MouseButton(true);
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
        Assert.True(previous > 600f);
        Assert.True(list.itemTypeStart >= 3);
        Assert.InRange(ui.Created, 6, 9);
        Assert.Equal(ui.Created, list.content!.childCount + list.pooledCount);
    }
}
