/*
 * Checks the conversions between battle grid cells and world positions, and the life of the grid's
 * root object. Cells count from 1, and the grid is static state that GenBattleGrid sets and
 * DeleteGrid partly clears. Grid2Pos follows the grid's turn, whereas Pos2Grid works on the world
 * axes, so the two are inverse only on an unturned grid.
 */
using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

public sealed class BattleAuxTests : IDisposable
{
    private readonly LoaderEnvironment env = new();

    public void Dispose() => env.Dispose();

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.z, actual.z, 3);
    }

    /// <summary>
    /// Unturned, a centre lies at (cell - 0.5) * size: cell (6, 10) of size 2 gives (11, 19). A
    /// turn of 90 degrees takes (x, z) to (z, -x), so cell (2, 1) goes from (3, 1) to (1, -3).
    /// </summary>
    [Theory]
    // degree, cell size, x, y: the centre relative to the corner (5.2, 0.28, -7.1)
    [InlineData(0f, 2f, 1, 1, 1f, 1f)]
    [InlineData(0f, 2f, 6, 10, 11f, 19f)]
    [InlineData(90f, 2f, 1, 1, 1f, -1f)]
    [InlineData(90f, 2f, 2, 1, 1f, -3f)]
    [InlineData(180f, 3f, 2, 3, -4.5f, -7.5f)]
    [InlineData(45f, 2f, 1, 1, 1.4142135f, 0f)]
    public void Cell_centres_follow_the_corner_the_size_and_the_turn(float degree, float size, int x, int y, float dx, float dz)
    {
        // Zero counts keep the size already set, expected to be 60 cells here.
        BattleAux.GenBattleGrid(0, 0, 5.2f, 0.28f, -7.1f, size, degree);
        Assert.Equal(60, BattleAux.Generator!.gridxgrid!.Length);
        AssertNear(new Vector3(5.2f + dx, 0.28f, -7.1f + dz), BattleAux.Grid2Pos(x, y));
        var root = BattleAux.GetRoot();
        Assert.Equal("VeskBattleRoot", root.name);
        Assert.NotNull(root.GetComponent<BattleAux>());
        AssertNear(new Vector3(5.2f, 0.28f, -7.1f), root.transform.position);
        Assert.Equal(degree, root.transform.eulerAngles.y, 2);
    }

    /// <summary>
    /// The rows fit offset / size + 1, cut toward zero: x = 4.2 gives (4.2 - 5.2) / 2 + 1 = 0.5,
    /// hence 0. Positions off the grid are not refused, and height plays no part.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 6.2f, 5f, -6.1f, 1, 1)]
    [InlineData(2f, 0f, 16.9f, 0f, 12.8f, 6, 10)]
    [InlineData(2f, 0f, 4.2f, 0f, -7.1f, 0, 1)]    // 0.5 truncates toward zero
    [InlineData(2f, 0f, 2.2f, 0f, -7.1f, 0, 1)]    // -0.5 as well
    [InlineData(3f, 0f, 9.2f, 0f, -7f, 2, 1)]
    [InlineData(2f, 90f, 6.2f, 0.28f, -8.1f, 1, 0)] // the centre of cell (1, 1) turned by 90: the turn is not undone
    public void Positions_map_to_cells_on_the_world_x_and_z(float size, float degree, float px, float py, float pz, int x, int y)
    {
        BattleAux.GenBattleGrid(0, 0, 5.2f, 0.28f, -7.1f, size, degree);
        Assert.Equal(new Vector2(x, y), BattleAux.Pos2Grid(new Vector3(px, py, pz)));
    }

    [Fact]
    public void Both_conversions_undo_each_other_on_an_unturned_grid()
    {
        BattleAux.GenBattleGrid(4, 3, -2f, 1f, 3f, 1.5f, 0f);
        for (int y = 1; y <= 3; y++)
        {
            for (int x = 1; x <= 4; x++)
                Assert.Equal(new Vector2(x, y), BattleAux.Pos2Grid(BattleAux.Grid2Pos(x, y)));
        }
    }

    [Fact]
    public void Zero_counts_keep_the_last_ones_and_a_deleted_grid_still_maps_positions()
    {
        // Before any grid has been generated both conversions throw, while deleting is allowed.
        Assert.Throws<InvalidOperationException>(() => BattleAux.Grid2Pos(1, 1));
        Assert.Throws<InvalidOperationException>(() => BattleAux.Pos2Grid(Vector3.zero));
        BattleAux.DeleteGrid();

        BattleAux.GenBattleGrid(8, 2, 0f, 0f, 0f, 1f, 0f);
        // Each zero keeps its own count: 8 by 2 becomes 4 by 2 here and stays so on the next call,
        // hence 8 cells.
        BattleAux.GenBattleGrid(4, 0, 0f, 0f, 0f, 1f, 0f);
        BattleAux.GenBattleGrid(0, 0, 0f, 0f, 0f, 1f, 0f);
        var g = BattleAux.Generator!;
        Assert.Equal((4, 2, 8), (g.width, g.length, g.gridxgrid!.Length));
        // Only the running index is checked, not x itself: (5, 1) on a width of 4 is index 4, the
        // first cell of row two. (1, 3) gives index 8 and (0, 1) gives -1, both outside the 8
        // cells.
        AssertNear(new Vector3(0.5f, 0f, 1.5f), BattleAux.Grid2Pos(5, 1)); // past the width: the next row
        Assert.Throws<ArgumentOutOfRangeException>(() => BattleAux.Grid2Pos(1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => BattleAux.Grid2Pos(0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => BattleAux.GenBattleGrid(-1, 2, 0f, 0f, 0f, 1f, 0f));

        var root = BattleAux.GetRoot();
        BattleAux.DeleteGrid();
        // The root is gone only after a frame. The comparison with null then relies on the
        // engine's own operator, as the variable still holds a reference.
        env.Step();
        Assert.True(root == null);
        Assert.Throws<InvalidOperationException>(() => BattleAux.Grid2Pos(1, 1));
        // Corner and cell size survive the deletion: 1.5 / 1 + 1 = 2.5 is cut to 2, and 0.5 / 1 +
        // 1 = 1.5 to 1.
        Assert.Equal(new Vector2(2, 1), BattleAux.Pos2Grid(new Vector3(1.5f, 0f, 0.5f)));
        Assert.Equal(Vector2.zero, BattleAux.GetGridVec(new Tarn.Platform.Gestures.Gesture()));
        Assert.True(BattleAux.GetRoot() != null);
    }
}
