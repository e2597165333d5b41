using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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
    // The colliders every query tests, with their boxes copied as in a cell.
    private CollisionCell large;
    public readonly float cellSize;
    public readonly float inverseCell;
    public int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
    // The height band of every collider filed in cells (it only grows): rays clip their walk to it.
    public float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;

    public CollisionGrid(float cellSize)
    {
        this.cellSize = cellSize;
        inverseCell = 1f / cellSize;
    }

    public bool hasCells => minX <= maxX;

    public ref readonly CollisionCell Large => ref large;

    // A packed copy of the cells used, for rays: each cell's run of boxes in one array, read through one
    // offset table, with the colliders in a parallel array read only for boxes a ray meets. The per-cell
    // lists stay the truth: any change drops the copy, and it is packed again once enough rays ran
    // without a change to pay for the packing.
    private int[] packedStart = [];
    private CollisionCell.Box[] packedBoxes = [];
    private Collider[] packedColliders = [];
    private int packedX, packedZ, packedW;
    private int entryCount;
    private int raysUnchanged;
    public bool packed;

    /// <summary>The box of every cell used and the height band, with the entries' margin, as a ray test takes it.</summary>
    public Vector128<float> bandLow, bandHigh;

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
        {
            large.Refresh(c);
            return;
        }
        Changed();
        if (!isLarge)
        {
            minY = MathF.Min(minY, c.aabbMin.y);
            maxY = MathF.Max(maxY, c.aabbMax.y);
            if (hasCells)
                UpdateBand();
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
                entryCount++;
            }
        }
        minX = Math.Min(minX, x0);
        minZ = Math.Min(minZ, z0);
        maxX = Math.Max(maxX, x1);
        maxZ = Math.Max(maxZ, z1);
        UpdateBand();
    }

    private void UpdateBand()
    {
        bandLow = CollisionCell.Low(new Vector3(minX * cellSize, minY, minZ * cellSize));
        bandHigh = CollisionCell.High(new Vector3((maxX + 1) * cellSize, maxY, (maxZ + 1) * cellSize));
        float reach = MathF.Max(MathF.Max(MathF.Abs(minX * cellSize), MathF.Abs((maxX + 1) * cellSize)),
            MathF.Max(MathF.Abs(minZ * cellSize), MathF.Abs((maxZ + 1) * cellSize)));
        endMargin = Vector128.Create(1e-4f + (reach + 1f) * 1e-6f);
    }

    /// <summary>The boxes' margin (1e-4 + 1e-6 |v|) for any point of the band's box, as the ends of a ray's stretch within it take it.</summary>
    public Vector128<float> endMargin;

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
        Changed();
        for (int z = c.cellZ0; z <= c.cellZ1; z++)
        {
            for (int x = c.cellX0; x <= c.cellX1; x++)
            {
                ref var cell = ref Cell(x, z);
                if (!Unsafe.IsNullRef(ref cell) && cell.Remove(c))
                    entryCount--;
            }
        }
        c.inGrid = false;
    }

    private void Changed()
    {
        packed = false;
        raysUnchanged = 0;
    }

    /// <summary>Counts a ray against the cells as they are; packs them once the count pays for it.</summary>
    public void CountRay()
    {
        // Packing costs about as much as walking each cell and copying each entry once; a ray saves a few cell reads.
        if (!packed && hasCells && ++raysUnchanged >= 32 + ((maxX - minX + 1) * (maxZ - minZ + 1) + entryCount) / 32)
            Pack();
    }

    private void Pack()
    {
        int w = maxX - minX + 1, h = maxZ - minZ + 1;
        if (packedStart.Length != w * h + 1)
            packedStart = new int[w * h + 1];
        int n = 0;
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                packedStart[z * w + x] = n;
                n += Cell(minX + x, minZ + z).count;
            }
        }
        packedStart[w * h] = n;
        if (packedBoxes.Length < n || packedBoxes.Length > 2 * n + 64)
        {
            packedBoxes = new CollisionCell.Box[n];
            packedColliders = new Collider[n];
        }
        else
        {
            Array.Clear(packedColliders, n, packedColliders.Length - n);
        }
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                ref readonly var cell = ref Cell(minX + x, minZ + z);
                int at = packedStart[z * w + x];
                for (int i = 0; i < cell.count; i++)
                {
                    ref readonly var e = ref cell.items![i];
                    packedBoxes[at + i] = new CollisionCell.Box { min = e.min, max = e.max };
                    packedColliders[at + i] = e.collider;
                }
            }
        }
        (packedX, packedZ, packedW) = (minX, minZ, w);
        packed = true;
    }

    /// <summary>The packed run of the cell at (x, z), a cell within the used ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PackedRun(int x, int z, out int start, out int end)
    {
        int i = (z - packedZ) * packedW + (x - packedX);
        start = packedStart[i];
        end = packedStart[i + 1];
    }

    /// <summary>The packed run of the cells x0..x1 of row z, cells within the used ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PackedRow(int x0, int x1, int z, out int start, out int end)
    {
        int i = (z - packedZ) * packedW + (x0 - packedX);
        start = packedStart[i];
        end = packedStart[i + (x1 - x0) + 1];
    }

    public CollisionCell.Box[] PackedBoxes => packedBoxes;

    public Collider[] PackedColliders => packedColliders;

    public void Clear()
    {
        Changed();
        entryCount = 0;
        dense = [];
        denseX = denseZ = denseW = denseH = 0;
        large = default;
        minX = minZ = int.MaxValue;
        maxX = maxZ = int.MinValue;
        minY = float.PositiveInfinity;
        maxY = float.NegativeInfinity;
    }
}
