/*
 * Runs layout groups, a grid and a content size fitter on a 400 x 300 screen and checks where the
 * children end up. Each test builds a canvas with UIScene, hangs children made by Child under it
 * and calls engine.Step, which performs the pending layout; only then are the rects read, mostly
 * through Offset. Values changed after a step show up at the next one.
 */
using Tarn.Tests.Shared;
using TarnEngine.Tests.Kernel;
using TarnEngine.UI;

namespace TarnEngine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly TestEngine engine = new();

    public LayoutTests()
    {
        engine.Host.ScreenWidth = 400;
        engine.Host.ScreenHeight = 300;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A flexibleWidth left at -1 claims no share of spare width, so such a child keeps its
    /// preferred width in a row without forced expansion.
    /// </summary>
    private static RectTransform Child(Transform parent, float preferredWidth, float flexibleWidth = -1)
    {
        var so = new SceneObject("child");
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        var e = so.AddComponent<LayoutElement>();
        e.preferredWidth = preferredWidth;
        e.preferredHeight = 20;
        e.flexibleWidth = flexibleWidth;
        return rt;
    }

    [Fact]
    public void Horizontal_group_places_children_with_padding_spacing_and_flexible_share()
    {
        var canvas = UIScene.Canvas("canvas");
        var group = UIScene.Add<HorizontalLayoutGroup>("row", canvas.transform, new Rect(0, 0, 200, 40));
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 5;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var a = Child(group.transform, 30);
        var b = Child(group.transform, 40, flexibleWidth: 1);
        var ignored = Child(group.transform, 50);
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        ignored.sizeDelta = new Vector2(7, 7);

        engine.Step();

        // 200 - 20 padding - 5 spacing = 175; a keeps 30, b takes the rest.
        Assert.Equal(new Rect(10, -25, 30, 20), Offset(a));
        // b starts after a: 10 + 30 + 5 = 45. The y is that of the bottom edge, 5 of padding plus
        // 20 of height below the parent's top. The ignored child takes neither width nor spacing.
        Assert.Equal(new Rect(45, -25, 145, 20), Offset(b));
        Assert.Equal(new Vector2(7, 7), ignored.sizeDelta);

        a.GetComponent<LayoutElement>()!.preferredWidth = 60;
        engine.Step();
        // 175 - 60 leaves 115 for b, which moves right by the 30 that a gained.
        Assert.Equal(new Rect(75, -25, 115, 20), Offset(b));
    }

    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 0, 0, 1, 0, 0, 1)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 0, 0, 0, 1, 1, 0)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 1, 1, 0, 1, 1, 0)]
    public void Grid_fills_cells_from_the_start_corner_along_the_start_axis(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis,
        int x0, int y0, int x1, int y1, int x2, int y2)
    {
        var canvas = UIScene.Canvas("canvas");
        var grid = UIScene.Add<GridLayoutGroup>("grid", canvas.transform, new Rect(0, 0, 200, 200));
        grid.cellSize = new Vector2(30, 20);
        grid.spacing = new Vector2(2, 4);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.startCorner = corner;
        grid.startAxis = axis;
        // Three cells in two columns make two rows. LowerRight starts at the corner of that 2 x 2
        // block and not of the 200 x 200 grid, hence column 1, row 1. The preferred width of 0 has
        // no effect, as the grid sets the size of its cells.
        var cells = Enumerable.Range(0, 3).Select(_ => Child(grid.transform, 0)).ToArray();

        engine.Step();

        // Column and row of each cell; a column step is 30 + 2 = 32 and a row step 20 + 4 = 24.
        int[][] expected = [[x0, y0], [x1, y1], [x2, y2]];
        for (var i = 0; i < 3; i++)
            Assert.Equal(new Rect(expected[i][0] * 32, -expected[i][1] * 24 - 20, 30, 20), Offset(cells[i]));
    }

    [Fact]
    public void Content_size_fitter_takes_the_preferred_size_of_its_group()
    {
        var canvas = UIScene.Canvas("canvas");
        var group = UIScene.Add<VerticalLayoutGroup>("column", canvas.transform, new Rect(0, 0, 100, 10));
        group.spacing = 3;
        var fitter = group.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Child(group.transform, 10);
        Child(group.transform, 10);

        engine.Step();

        // Two children of 20 and one spacing of 3 replace the starting height of 10.
        Assert.Equal(43f, ((RectTransform)group.transform).rect.height);
    }

    [Fact]
    public void A_change_inside_a_grid_cell_lays_out_as_a_full_rebuild_would()
    {
        var canvas = UIScene.Canvas("canvas");
        var grid = UIScene.Add<GridLayoutGroup>("grid", canvas.transform, new Rect(0, 0, 300, 200));
        grid.cellSize = new Vector2(60, 50);
        // Holds three entries per cell, the cell and then its two children, so all[7] is the first
        // child of cell 2, the one behind elements[4].
        var all = new List<RectTransform>();
        var elements = new List<LayoutElement>();
        for (int i = 0; i < 6; i++)
        {
            var cell = new SceneObject("cell" + i).AddComponent<RectTransform>();
            cell.SetParent(grid.transform, false);
            cell.sceneObject.AddComponent<VerticalLayoutGroup>().childForceExpandHeight = false;
            all.Add(cell);
            for (int k = 0; k < 2; k++)
            {
                var child = Child(cell, 20);
                all.Add(child);
                elements.Add(child.GetComponent<LayoutElement>()!);
            }
        }
        engine.Step();

        // A child's size inside one cell changes: that cell's column moves, the grid's cells stay.
        elements[4].preferredHeight = 31;
        elements[9].preferredHeight = 7;
        engine.Step();
        // Copied to an array before the rebuild; a lazy query would read the rebuilt rects and
        // compare them with themselves.
        var stepped = all.Select(Offset).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)grid.transform);
        Assert.Equal(all.Select(Offset).ToArray(), stepped);
        // The cell's column did take the change: its first child grew past its old 20.
        Assert.True(Offset(all[7]).height > 25f, $"{Offset(all[7])}");
    }

    /// <summary>The child's rect relative to the parent's top-left corner.</summary>
    private static Rect Offset(RectTransform child)
    {
        // The child's local position plus its rect minimum is its bottom-left corner in the
        // parent's space; taking off xMin and yMax moves the zero to the top-left. This holds for
        // unscaled, unrotated children.
        var parent = (RectTransform)child.parent!;
        var r = child.rect;
        var p = child.localPosition;
        return new Rect(p.x + r.x - parent.rect.xMin, p.y + r.y - parent.rect.yMax, r.width, r.height);
    }
}
