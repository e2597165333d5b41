using System.Runtime.CompilerServices;

namespace TarnEngine;

/// <summary>
/// Colliders bucketed by the cells of a horizontal grid their bounds cover. The cells live in one dense array
/// over the area used so far, grown as colliders reach past it. A collider covering many cells (a ground
/// plane), or lying so far out that the array would grow past its cap, is kept in a short list that every
/// query tests instead.
/// </summary>
internal sealed class CollisionGrid
{
    public const int MaxCellsPerCollider = 64;
    private const long MaxDenseCells = 1 << 22;

    private CollisionCell[] dense = [];
    private int denseX, denseZ, denseW, denseH;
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

    /// <summary>The cell at (x, z), or a null reference outside the array.</summary>
    public ref CollisionCell Cell(int x, int z)
    {
        uint ix = (uint)(x - denseX), iz = (uint)(z - denseZ);
        if (ix < (uint)denseW && iz < (uint)denseH)
            return ref dense[iz * denseW + ix];
        return ref Unsafe.NullRef<CollisionCell>();
    }

    /// <summary>Files the collider under the cells of its current bounds, moving it when they changed.</summary>
    public void Update(Collider c)
    {
        int x0 = CellOf(c.aabbMin.x), z0 = CellOf(c.aabbMin.z), x1 = CellOf(c.aabbMax.x), z1 = CellOf(c.aabbMax.z);
        bool isLarge = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider || !Covers(x0, z0, x1, z1);
        if (c.inLarge && isLarge)
            return;
        if (!isLarge)
        {
            minY = MathF.Min(minY, c.aabbMin.y);
            maxY = MathF.Max(maxY, c.aabbMax.y);
        }
        if (c.inGrid && !isLarge && x0 == c.cellX0 && z0 == c.cellZ0 && x1 == c.cellX1 && z1 == c.cellZ1)
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                    Cell(x, z).Refresh(c);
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
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                dense[(z - denseZ) * denseW + (x - denseX)].Add(c);
            }
        }
        minX = Math.Min(minX, x0);
        minZ = Math.Min(minZ, z0);
        maxX = Math.Max(maxX, x1);
        maxZ = Math.Max(maxZ, z1);
    }

    /// <summary>Grows the dense array to hold the cells, unless that would pass its cap.</summary>
    private bool Covers(int x0, int z0, int x1, int z1)
    {
        if (denseW > 0 && x0 >= denseX && z0 >= denseZ && x1 < denseX + denseW && z1 < denseZ + denseH)
            return true;
        long nx0 = x0, nz0 = z0, nx1 = x1, nz1 = z1;
        if (denseW > 0)
        {
            nx0 = Math.Min(nx0, denseX);
            nz0 = Math.Min(nz0, denseZ);
            nx1 = Math.Max(nx1, denseX + denseW - 1L);
            nz1 = Math.Max(nz1, denseZ + denseH - 1L);
        }
        // Room beyond the new edges, so a world filling up grows the array a few times only.
        long marginX = Math.Max(8, (nx1 - nx0 + 1) / 2), marginZ = Math.Max(8, (nz1 - nz0 + 1) / 2);
        long w = nx1 - nx0 + 1, h = nz1 - nz0 + 1;
        if (w * h > MaxDenseCells)
            return false;
        if ((w + 2 * marginX) * (h + 2 * marginZ) <= MaxDenseCells)
        {
            nx0 -= marginX;
            nz0 -= marginZ;
            w += 2 * marginX;
            h += 2 * marginZ;
        }
        var grown = new CollisionCell[w * h];
        for (int z = 0; z < denseH; z++)
            Array.Copy(dense, z * denseW, grown, (z + denseZ - nz0) * w + (denseX - nx0), denseW);
        dense = grown;
        (denseX, denseZ, denseW, denseH) = ((int)nx0, (int)nz0, (int)w, (int)h);
        return true;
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
        for (int z = c.cellZ0; z <= c.cellZ1; z++)
        {
            for (int x = c.cellX0; x <= c.cellX1; x++)
            {
                ref var cell = ref Cell(x, z);
                if (!Unsafe.IsNullRef(ref cell))
                    cell.Remove(c);
            }
        }
        c.inGrid = false;
    }

    public void Clear()
    {
        dense = [];
        denseX = denseZ = denseW = denseH = 0;
        large.Clear();
        minX = minZ = int.MaxValue;
        maxX = maxZ = int.MinValue;
        minY = float.PositiveInfinity;
        maxY = float.NegativeInfinity;
    }
}
