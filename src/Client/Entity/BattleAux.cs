using Quarnel;
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Lua;
using Object = TarnEngine.Object;

namespace VeskFramework;

/// <summary>
/// The battle grid for scripts and effects: generates it, converts between cells (1-based column x and
/// row y) and world positions, and keeps the battle root on the grid's corner, turned like the grid.
/// All state is static. Main thread only.
/// </summary>
[LuaClass]
public sealed class BattleAux : ScriptBehaviour
{
    private const string RootName = "VeskBattleRoot";

    private static BattleAuxState State => ClientWorld.Current.Get(static () => new BattleAuxState());

    [LuaIgnore]
    public static BattleGridGenerator? Generator => State.Generator;

    /// <summary>The battle root, made when missing.</summary>
    public static SceneObject GetRoot()
    {
        if (State.Root == null)
        {
            State.Root = new SceneObject(RootName);
            State.Root.AddComponent<BattleAux>();
        }
        return State.Root;
    }

    /// <summary>
    /// Lays a grid of <paramref name="x"/> columns and <paramref name="y"/> rows (0 keeps the last count) of
    /// <paramref name="gridSize"/> cells from the corner, turned <paramref name="degree"/> degrees about the vertical.
    /// </summary>
    public static void GenBattleGrid(int x, int y, float ltx, float lty, float ltz, float gridSize, float degree)
    {
        if (x < 0 || y < 0)
            throw new ArgumentOutOfRangeException(x < 0 ? nameof(x) : nameof(y), "A battle grid needs cell counts of 0 or more.");
        State.GridSize = gridSize;
        State.Generator ??= new BattleGridGenerator();
        var corner = new Vector3(ltx, lty, ltz);
        var turn = Quaternion.Euler(0f, degree, 0f);
        var t = GetRoot().transform;
        t.position = corner;
        t.rotation = turn;
        State.Generator.Generate(x, y, corner, gridSize, turn);
    }

    /// <summary>The world centre of cell (x, y); a cell outside the table, or no grid, is an error.</summary>
    public static Vector3 Grid2Pos(int x, int y)
    {
        var cells = State.Generator?.gridxgrid ?? throw new InvalidOperationException("No battle grid has been generated.");
        long index = (long)(y - 1) * State.Generator.width + (x - 1);
        if (index < 0 || index >= cells.Length)
            throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {y}) is not on the battle grid of {State.Generator.width} × {State.Generator.length} cells.");
        return cells[index];
    }

    /// <summary>The cell holding <paramref name="pos"/> on the world x and z axes, ignoring height and the grid's turn.</summary>
    public static Vector2 Pos2Grid(Vector3 pos)
    {
        var g = State.Generator ?? throw new InvalidOperationException("No battle grid has been generated.");
        var corner = g.leftBottomVec3;
        float x = MathF.Truncate((pos.x - corner.x) / State.GridSize + 1f);
        float y = MathF.Truncate((pos.z - corner.z) / State.GridSize + 1f);
        return new Vector2(x, y);
    }

    /// <summary>Destroys the battle root and drops the cell table; counts, corner and size stay.</summary>
    public static void DeleteGrid()
    {
        Object.Destroy(GetRoot());
        State.Root = null;
        if (State.Generator is not null)
            State.Generator.gridxgrid = null;
    }

    public static void ShowBattleGrid(int flag)
    {
    }

    public static Vector2 GetGridVec(Gesture gesture) => Vector2.zero;
}
