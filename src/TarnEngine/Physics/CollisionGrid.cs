namespace TarnEngine;

/// <summary>
/// Colliders bucketed by the cells of a horizontal grid their bounds cover. A collider covering many
/// cells (a ground plane) is kept in a short list that every query tests instead.
/// </summary>
internal sealed class CollisionGrid
{
    public const int MaxCellsPerCollider = 64;

    private readonly Dictionary<long, CollisionCell> cells = [];
    public readonly List<Collider> large = [];
    public readonly float cellSize;
    private readonly float inverseCell;
    public int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
    // The height band of every collider filed in cells (it only grows): rays clip their walk to it.
    public float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;

    public CollisionGrid(float cellSize)
    {
        this.cellSize = cellSize;
        inverseCell = 1f / cellSize;
    }

    public bool hasCells => minX <= maxX;

    public int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * inverseCell, -1e9f, 1e9f));

    public static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public CollisionCell? Cell(int x, int z) => cells.TryGetValue(Key(x, z), out var list) ? list : null;

    /// <summary>Files the collider under the cells of its current bounds, moving it when they changed.</summary>
    public void Update(Collider c)
    {
        int x0 = CellOf(c.aabbMin.x), z0 = CellOf(c.aabbMin.z), x1 = CellOf(c.aabbMax.x), z1 = CellOf(c.aabbMax.z);
        bool isLarge = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider;
        if (c.inLarge && isLarge)
            return;
        if (!isLarge)
        {
            minY = MathF.Min(minY, c.aabbMin.y);
            maxY = MathF.Max(maxY, c.aabbMax.y);
        }
        if (c.inGrid && !isLarge && x0 == c.cellX0 && z0 == c.cellZ0 && x1 == c.cellX1 && z1 == c.cellZ1)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                    cells[Key(x, z)].Refresh(c);
            }
            return;
        }
        Remove(c);
        if (isLarge)
        {
            large.Add(c);
            c.inLarge = true;
            return;
        }
        c.cellX0 = x0;
        c.cellZ0 = z0;
        c.cellX1 = x1;
        c.cellZ1 = z1;
        c.inGrid = true;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list))
                    cells[key] = list = new CollisionCell();
                list.Add(c);
            }
        }
        minX = Math.Min(minX, x0);
        minZ = Math.Min(minZ, z0);
        maxX = Math.Max(maxX, x1);
        maxZ = Math.Max(maxZ, z1);
    }

    public void Remove(Collider c)
    {
        if (c.inLarge)
        {
            large.Remove(c);
            c.inLarge = false;
        }
        if (!c.inGrid)
            return;
        for (int x = c.cellX0; x <= c.cellX1; x++)
        {
            for (int z = c.cellZ0; z <= c.cellZ1; z++)
            {
                if (cells.TryGetValue(Key(x, z), out var list))
                    list.Remove(c);
            }
        }
        c.inGrid = false;
    }

    public void Clear()
    {
        cells.Clear();
        large.Clear();
        minX = minZ = int.MaxValue;
        maxX = maxZ = int.MinValue;
        minY = float.PositiveInfinity;
        maxY = float.NegativeInfinity;
    }
}
