namespace TarnEngine.Navigation;

/// <summary>
/// A horizontal grid over a mesh's polygons. Each cell lists the polygons whose bounds cover it, each entry
/// carrying the polygon's bounds and first cell so that a query reads one contiguous run per cell and meets
/// every polygon once (in the first cell the polygon and the query share) without marking it.
/// </summary>
internal sealed class NavPolygonGrid
{
    internal struct Entry
    {
        public int polygon;
        public int cellX0, cellZ0;
        public float minX, minY, minZ, maxX, maxY, maxZ;
    }

    private readonly float cellSize, inverseCell;
    private readonly float originX, originZ;
    internal readonly int width, height;
    internal readonly int[] cellStart;
    internal readonly Entry[] entries;
    internal readonly float minX, minY, minZ, maxX, maxY, maxZ;

    public NavPolygonGrid(Vector3[] polyMin, Vector3[] polyMax)
    {
        int n = polyMin.Length;
        var min = n == 0 ? Vector3.zero : polyMin[0];
        var max = n == 0 ? Vector3.zero : polyMax[0];
        for (int p = 1; p < n; p++)
        {
            min = Vector3.Min(min, polyMin[p]);
            max = Vector3.Max(max, polyMax[p]);
        }
        (minX, minY, minZ, maxX, maxY, maxZ) = (min.x, min.y, min.z, max.x, max.y, max.z);
        // About two polygons per cell on average.
        float area = MathF.Max((max.x - min.x) * (max.z - min.z), 1e-6f);
        cellSize = MathF.Max(MathF.Sqrt(area * 2f / MathF.Max(n, 1)), 0.1f);
        inverseCell = 1f / cellSize;
        originX = min.x;
        originZ = min.z;
        width = Math.Clamp((int)MathF.Ceiling((max.x - min.x) / cellSize) + 1, 1, 4096);
        height = Math.Clamp((int)MathF.Ceiling((max.z - min.z) / cellSize) + 1, 1, 4096);
        var counts = new int[width * height + 1];
        for (int p = 0; p < n; p++)
        {
            PolygonCells(polyMin[p].x, polyMin[p].z, polyMax[p].x, polyMax[p].z, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    counts[z * width + x + 1]++;
        }
        for (int i = 1; i < counts.Length; i++)
            counts[i] += counts[i - 1];
        cellStart = (int[])counts.Clone();
        entries = new Entry[counts[^1]];
        for (int p = 0; p < n; p++)
        {
            var lo = polyMin[p];
            var hi = polyMax[p];
            PolygonCells(lo.x, lo.z, hi.x, hi.z, out int x0, out int z0, out int x1, out int z1);
            var entry = new Entry
            {
                polygon = p, cellX0 = x0, cellZ0 = z0,
                minX = lo.x, minY = lo.y, minZ = lo.z, maxX = hi.x, maxY = hi.y, maxZ = hi.z,
            };
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    entries[counts[z * width + x]++] = entry;
        }
    }

    // A polygon is filed under the cells its bounds reach into, not those they only touch: a polygon ending on a
    // cell line (as every square of a mesh laid out on the grid's own spacing does) stays out of the next cell.
    // A query covers the cells its box touches, closed at both ends, so each box that meets a polygon's bounds,
    // touching included, still shares a cell with it.
    private void PolygonCells(float x0f, float z0f, float x1f, float z1f, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((x0f - originX) * inverseCell), 0, width - 1);
        z0 = Math.Clamp((int)MathF.Floor((z0f - originZ) * inverseCell), 0, height - 1);
        x1 = Math.Clamp(Math.Max((int)MathF.Ceiling((x1f - originX) * inverseCell) - 1, x0), 0, width - 1);
        z1 = Math.Clamp(Math.Max((int)MathF.Ceiling((z1f - originZ) * inverseCell) - 1, z0), 0, height - 1);
    }

    /// <summary>The cells a query's horizontal box touches, clamped to the grid.</summary>
    public void CellRange(float x0f, float z0f, float x1f, float z1f, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Ceiling((x0f - originX) * inverseCell) - 1, 0, width - 1);
        z0 = Math.Clamp((int)MathF.Ceiling((z0f - originZ) * inverseCell) - 1, 0, height - 1);
        x1 = Math.Clamp((int)MathF.Floor((x1f - originX) * inverseCell), 0, width - 1);
        z1 = Math.Clamp((int)MathF.Floor((z1f - originZ) * inverseCell), 0, height - 1);
    }
}
