using System.Buffers.Binary;

namespace TarnEngine.Navigation;

/// <summary>
/// A navigation mesh: convex polygons over shared vertices, each with an area id (0..31). Edges shared by
/// two polygons (the same two vertex indices) connect them. A horizontal grid indexes the polygons so
/// nearest-point queries look at a few of them only.
/// </summary>
/// <remarks>
/// The stored form, little-endian: "TNAV", version (int32 = 1), vertex count, x y z per vertex (float32),
/// polygon count, then per polygon its area (byte), its vertex count (byte, at least 3) and its vertex
/// indices (int32 each).
/// </remarks>
public sealed class NavMeshData
{
    private const int Version = 1;
    private static ReadOnlySpan<byte> Magic => "TNAV"u8;

    internal readonly Vector3[] vertices;
    internal readonly int[] polyStart;
    internal readonly int[] polyVerts;
    internal readonly byte[] areas;
    /// <summary>Per polygon edge (vertex i to i+1): the polygon across it, or -1.</summary>
    internal readonly int[] neighbours;
    internal readonly Vector3[] polyMin, polyMax, centroids;
    /// <summary>+1 when a polygon winds counter-clockwise seen from above, -1 otherwise.</summary>
    internal readonly sbyte[] winding;
    /// <summary>Per polygon, its fan triangles that are not degenerate, three corners each from <see cref="fanStart"/>.</summary>
    private readonly Vector3[] fan;
    private readonly int[] fanStart;
    private readonly Vector3[] normals;

    private readonly NavPolygonGrid grid;
    private NavMeshQuery? query;

    internal NavMeshQuery Query => query ??= new NavMeshQuery(this);

    /// <summary>Builds a mesh from vertices and polygons (lists of vertex indices) with one area id each.</summary>
    /// <exception cref="InvalidDataException">An index is out of range, a polygon has fewer than three vertices or repeats one, an area is above 31, or a value is not finite.</exception>
    public NavMeshData(IReadOnlyList<Vector3> vertices, IReadOnlyList<int[]> polygons, IReadOnlyList<int> areaIds)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        ArgumentNullException.ThrowIfNull(areaIds);
        if (areaIds.Count != polygons.Count)
            throw new InvalidDataException($"navigation mesh: {polygons.Count} polygons but {areaIds.Count} area ids");
        this.vertices = new Vector3[vertices.Count];
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
                throw new InvalidDataException($"navigation mesh: vertex {i} is not a finite point");
            this.vertices[i] = v;
        }
        int n = polygons.Count;
        polyStart = new int[n + 1];
        areas = new byte[n];
        int total = 0;
        for (int p = 0; p < n; p++)
        {
            var poly = polygons[p] ?? throw new InvalidDataException($"navigation mesh: polygon {p} is missing");
            if (poly.Length < 3)
                throw new InvalidDataException($"navigation mesh: polygon {p} has {poly.Length} vertices; a polygon needs at least 3");
            if ((uint)areaIds[p] > 31)
                throw new InvalidDataException($"navigation mesh: polygon {p} has area {areaIds[p]}; areas are 0..31");
            for (int i = 0; i < poly.Length; i++)
            {
                if ((uint)poly[i] >= (uint)this.vertices.Length)
                    throw new InvalidDataException($"navigation mesh: polygon {p} refers to vertex {poly[i]}, but there are {this.vertices.Length} vertices");
                for (int j = 0; j < i; j++)
                {
                    if (poly[j] == poly[i])
                        throw new InvalidDataException($"navigation mesh: polygon {p} uses vertex {poly[i]} twice");
                }
            }
            areas[p] = (byte)areaIds[p];
            polyStart[p] = total;
            total += poly.Length;
        }
        polyStart[n] = total;
        polyVerts = new int[total];
        for (int p = 0; p < n; p++)
            polygons[p].CopyTo(polyVerts, polyStart[p]);

        neighbours = new int[total];
        polyMin = new Vector3[n];
        polyMax = new Vector3[n];
        centroids = new Vector3[n];
        winding = new sbyte[n];
        Connect();
        Measure();
        fanStart = new int[n + 1];
        var corners = new List<Vector3>(total * 3);
        normals = new Vector3[n];
        for (int p = 0; p < n; p++)
        {
            fanStart[p] = corners.Count;
            AddFan(p, corners);
            normals[p] = MeasureNormal(p);
        }
        fanStart[n] = corners.Count;
        fan = [.. corners];

        grid = new NavPolygonGrid(polyMin, polyMax);
        bounds = new Bounds(new Vector3((grid.minX + grid.maxX) * 0.5f, (grid.minY + grid.maxY) * 0.5f, (grid.minZ + grid.maxZ) * 0.5f),
            new Vector3(grid.maxX - grid.minX, grid.maxY - grid.minY, grid.maxZ - grid.minZ));
    }

    public int polygonCount => areas.Length;

    public int vertexCount => vertices.Length;

    /// <summary>The box around every polygon; its vertical extent is the mesh's height band.</summary>
    public Bounds bounds { get; }

    public int AreaOf(int polygon) => areas[polygon];

    /// <summary>The vertex indices of one polygon.</summary>
    public ReadOnlySpan<int> PolygonVertices(int polygon) => polyVerts.AsSpan(polyStart[polygon], polyStart[polygon + 1] - polyStart[polygon]);

    public Vector3 Vertex(int index) => vertices[index];

    private void Connect()
    {
        Array.Fill(neighbours, -1);
        var edges = new Dictionary<long, int>();
        for (int p = 0; p < areas.Length; p++)
        {
            int s = polyStart[p], e = polyStart[p + 1];
            for (int i = s; i < e; i++)
            {
                int a = polyVerts[i], b = polyVerts[i + 1 < e ? i + 1 : s];
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (edges.Remove(key, out int other))
                {
                    neighbours[i] = PolyOfSlot(other);
                    neighbours[other] = p;
                }
                else
                {
                    edges[key] = i;
                }
            }
        }
    }

    private int PolyOfSlot(int slot)
    {
        int i = Array.BinarySearch(polyStart, slot);
        if (i >= 0)
        {
            // Several empty starts cannot happen (every polygon has vertices), so this is the polygon.
            return i;
        }
        return ~i - 1;
    }

    private void Measure()
    {
        for (int p = 0; p < areas.Length; p++)
        {
            int s = polyStart[p], e = polyStart[p + 1];
            var min = vertices[polyVerts[s]];
            var max = min;
            var sum = Vector3.zero;
            float signed = 0f;
            for (int i = s; i < e; i++)
            {
                var v = vertices[polyVerts[i]];
                var w = vertices[polyVerts[i + 1 < e ? i + 1 : s]];
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
                sum += v;
                signed += v.x * w.z - w.x * v.z;
            }
            polyMin[p] = min;
            polyMax[p] = max;
            centroids[p] = sum / (e - s);
            winding[p] = signed >= 0f ? (sbyte)1 : (sbyte)-1;
        }
    }

    /// <summary>The nearest point of a polygon on the area mask within <paramref name="maxDistance"/> of <paramref name="point"/>; -1 when none.</summary>
    // Kept out of its callers: inlined into a caller's loop, the compiler ran out of inlining budget and left the
    // triangle and vector helpers below as calls.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal int FindNearest(Vector3 point, float maxDistance, int areaMask, out Vector3 nearest, out float distance)
    {
        nearest = default;
        distance = float.PositiveInfinity;
        if (areas.Length == 0 || !(maxDistance >= 0f))
            return -1;
        var g = grid;
        float px = point.x, py = point.y, pz = point.z;
        if (px + maxDistance < g.minX || px - maxDistance > g.maxX || pz + maxDistance < g.minZ || pz - maxDistance > g.maxZ
            || py + maxDistance < g.minY || py - maxDistance > g.maxY)
            return -1;
        float bestSq = maxDistance * maxDistance;
        int best = -1;
        g.CellRange(px - maxDistance, pz - maxDistance, px + maxDistance, pz + maxDistance, out int x0, out int z0, out int x1, out int z1);
        var entries = g.entries;
        var cellStart = g.cellStart;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int c = z * g.width + x;
                for (int k = cellStart[c]; k < cellStart[c + 1]; k++)
                {
                    ref readonly var en = ref entries[k];
                    // A polygon covering several of the query's cells is met in the first of them only.
                    if (x != Math.Max(en.cellX0, x0) || z != Math.Max(en.cellZ0, z0))
                        continue;
                    // Plain max instructions: the bounds and the point are finite, so no NaN or signed-zero rule applies.
                    float dx = float.MaxNative(float.MaxNative(en.minX - px, px - en.maxX), 0f);
                    float dy = float.MaxNative(float.MaxNative(en.minY - py, py - en.maxY), 0f);
                    float dz = float.MaxNative(float.MaxNative(en.minZ - pz, pz - en.maxZ), 0f);
                    if (dx * dx + dy * dy + dz * dz > bestSq)
                        continue;
                    int p = en.polygon;
                    if ((areaMask & (1 << areas[p])) == 0)
                        continue;
                    var onPoly = ClosestOnPolygon(p, point);
                    float d = (onPoly - point).sqrMagnitude;
                    if (d <= bestSq)
                    {
                        bestSq = d;
                        best = p;
                        nearest = onPoly;
                    }
                }
            }
        }
        if (best >= 0)
            distance = MathF.Sqrt(bestSq);
        return best;
    }

    // Collinear points on a polygon's edge give empty fan triangles; the others cover the polygon.
    private void AddFan(int p, List<Vector3> corners)
    {
        int s = polyStart[p], e = polyStart[p + 1];
        var a = vertices[polyVerts[s]];
        for (int i = s + 1; i < e - 1; i++)
        {
            var b = vertices[polyVerts[i]];
            var t = vertices[polyVerts[i + 1]];
            if (IsDegenerate(a, b, t))
                continue;
            corners.Add(a);
            corners.Add(b);
            corners.Add(t);
        }
    }

    internal Vector3 ClosestOnPolygon(int p, Vector3 point)
    {
        int s = fanStart[p], e = fanStart[p + 1];
        var corners = fan;
        Vector3 best = default;
        float bestSq = float.PositiveInfinity;
        for (int i = s; i + 2 < e && i + 2 < corners.Length; i += 3)
        {
            var c = ClosestOnTriangle(point, corners[i], corners[i + 1], corners[i + 2]);
            float d = (c - point).sqrMagnitude;
            if (d < bestSq)
            {
                bestSq = d;
                best = c;
            }
        }
        // A polygon whose fan is all degenerate answers with its first vertex.
        return bestSq < float.PositiveInfinity ? best : vertices[polyVerts[polyStart[p]]];
    }

    internal static bool IsDegenerate(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).sqrMagnitude < 1e-12f;

    /// <summary>Whether (x, z) lies inside the polygon seen from above (edges included).</summary>
    internal bool ContainsXZ(int p, float x, float z)
    {
        int s = polyStart[p], e = polyStart[p + 1];
        float w = winding[p];
        for (int i = s; i < e; i++)
        {
            var a = vertices[polyVerts[i]];
            var b = vertices[polyVerts[i + 1 < e ? i + 1 : s]];
            float cross = (b.x - a.x) * (z - a.z) - (b.z - a.z) * (x - a.x);
            if (cross * w < -1e-5f)
                return false;
        }
        return true;
    }

    /// <summary>The surface height of the polygon under (x, z), from the fan triangle that holds the point.</summary>
    internal float HeightAt(int p, float x, float z)
    {
        int s = polyStart[p], e = polyStart[p + 1];
        var a = vertices[polyVerts[s]];
        for (int i = s + 1; i < e - 1; i++)
        {
            var b = vertices[polyVerts[i]];
            var c = vertices[polyVerts[i + 1]];
            float det = (b.z - c.z) * (a.x - c.x) + (c.x - b.x) * (a.z - c.z);
            if (MathF.Abs(det) < 1e-12f)
                continue;
            float l1 = ((b.z - c.z) * (x - c.x) + (c.x - b.x) * (z - c.z)) / det;
            float l2 = ((c.z - a.z) * (x - c.x) + (a.x - c.x) * (z - c.z)) / det;
            float l3 = 1f - l1 - l2;
            if (l1 >= -1e-4f && l2 >= -1e-4f && l3 >= -1e-4f)
                return l1 * a.y + l2 * b.y + l3 * c.y;
        }
        return ClosestOnPolygon(p, new Vector3(x, centroids[p].y, z)).y;
    }

    internal Vector3 PolygonNormal(int p) => normals[p];

    private Vector3 MeasureNormal(int p)
    {
        int s = polyStart[p], e = polyStart[p + 1];
        var a = vertices[polyVerts[s]];
        for (int i = s + 1; i < e - 1; i++)
        {
            var n = Vector3.Cross(vertices[polyVerts[i]] - a, vertices[polyVerts[i + 1]] - a);
            if (n.sqrMagnitude < 1e-12f)
                continue;
            n = n.normalized;
            return n.y < 0f ? -n : n;
        }
        return Vector3.up;
    }

    // Ericson, Real-Time Collision Detection 5.1.5.
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
            return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
            return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
            return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    // ---- the stored form ----

    public byte[] ToBytes()
    {
        int size = 4 + 4 + 4 + vertices.Length * 12 + 4 + areas.Length * 2 + polyVerts.Length * 4;
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        int at = 4;
        WriteInt(span, ref at, Version);
        WriteInt(span, ref at, vertices.Length);
        foreach (var v in vertices)
        {
            WriteFloat(span, ref at, v.x);
            WriteFloat(span, ref at, v.y);
            WriteFloat(span, ref at, v.z);
        }
        WriteInt(span, ref at, areas.Length);
        for (int p = 0; p < areas.Length; p++)
        {
            int s = polyStart[p], e = polyStart[p + 1];
            span[at++] = areas[p];
            span[at++] = (byte)(e - s);
            for (int i = s; i < e; i++)
                WriteInt(span, ref at, polyVerts[i]);
        }
        return bytes;
    }

    /// <summary>Reads the stored form.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a navigation mesh of this version, are cut short, or describe a broken mesh.</exception>
    public static NavMeshData FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual(Magic))
            throw new InvalidDataException("navigation mesh: not a navigation mesh (the header is missing)");
        int at = 4;
        int version = ReadInt(bytes, ref at);
        if (version != Version)
            throw new InvalidDataException($"navigation mesh: version {version} is not supported (expected {Version})");
        int vertexCount = ReadInt(bytes, ref at);
        if (vertexCount < 0 || (long)vertexCount * 12 > bytes.Length - at)
            throw new InvalidDataException($"navigation mesh: {vertexCount} vertices do not fit in {bytes.Length} bytes");
        var verts = new Vector3[vertexCount];
        for (int i = 0; i < vertexCount; i++)
            verts[i] = new Vector3(ReadFloat(bytes, ref at), ReadFloat(bytes, ref at), ReadFloat(bytes, ref at));
        int polyCount = ReadInt(bytes, ref at);
        if (polyCount < 0 || (long)polyCount * 2 > bytes.Length - at)
            throw new InvalidDataException($"navigation mesh: {polyCount} polygons do not fit in {bytes.Length} bytes");
        var polys = new int[polyCount][];
        var areaIds = new int[polyCount];
        for (int p = 0; p < polyCount; p++)
        {
            if (bytes.Length - at < 2)
                throw new InvalidDataException($"navigation mesh: cut short in polygon {p}");
            areaIds[p] = bytes[at++];
            int n = bytes[at++];
            if (n < 3)
                throw new InvalidDataException($"navigation mesh: polygon {p} has {n} vertices; a polygon needs at least 3");
            if ((long)n * 4 > bytes.Length - at)
                throw new InvalidDataException($"navigation mesh: cut short in polygon {p}");
            var poly = new int[n];
            for (int i = 0; i < n; i++)
                poly[i] = ReadInt(bytes, ref at);
            polys[p] = poly;
        }
        if (at != bytes.Length)
            throw new InvalidDataException($"navigation mesh: {bytes.Length - at} bytes follow the last polygon");
        return new NavMeshData(verts, polys, areaIds);
    }

    private static void WriteInt(Span<byte> s, ref int at, int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], v);
        at += 4;
    }

    private static void WriteFloat(Span<byte> s, ref int at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(s[at..], v);
        at += 4;
    }

    private static int ReadInt(ReadOnlySpan<byte> s, ref int at)
    {
        if (s.Length - at < 4)
            throw new InvalidDataException("navigation mesh: cut short");
        int v = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
        at += 4;
        return v;
    }

    private static float ReadFloat(ReadOnlySpan<byte> s, ref int at)
    {
        if (s.Length - at < 4)
            throw new InvalidDataException("navigation mesh: cut short");
        float v = BinaryPrimitives.ReadSingleLittleEndian(s[at..]);
        at += 4;
        return v;
    }
}
