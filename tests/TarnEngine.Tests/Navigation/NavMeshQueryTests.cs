/*
 * Checks path finding, nearest points, surface rays, triangulation and the stored byte form on one
 * small mesh: an L of three squares and an island with area 3. Each test runs with a fresh engine
 * whose mesh the constructor adds, and Dispose shuts that engine down. The expected numbers follow
 * from the layout in NavTestMesh, so moving a vertex or reordering polygons there breaks them. The
 * byte tests work on a mesh object of their own and depend on the exact layout of header, vertices
 * and polygons.
 */
using TarnEngine.Navigation;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Navigation;

public sealed class NavMeshQueryTests : IDisposable
{
    private readonly TestEngine engine = new();

    public NavMeshQueryTests() => NavMesh.AddNavMeshData(NavTestMesh.Build());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Compares by distance with a slack of 1e-3 and prints both points, since computed corners
    /// need not be exact to the bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_path_round_the_inner_corner_is_pulled_tight()
    {
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0f, 1f), new Vector3(3f, 0f, 3.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var corners = path.corners;
        // The direct line would leave the first square at (1.5, 0, 2) and cross the notch of the
        // L, so one bend at (2, 0, 2) is needed between the two ends.
        Assert.Equal(3, corners.Length);
        Near(new Vector3(0.5f, 0f, 1f), corners[0]);
        Near(new Vector3(2f, 0f, 2f), corners[1]);
        Near(new Vector3(3f, 0f, 3.5f), corners[2]);

        // With a clear line of sight the path is straight, whichever way the polygons wind.
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(3.5f, 0f, 1.5f), NavMesh.AllAreas, path));
        // Two corners are just the start and the end. This line crosses from the counter-clockwise
        // square A into the clockwise square B.
        Assert.Equal(2, path.cornerCount);
        // The same path object is filled again by each call, so the earlier corners must not
        // linger.
        Assert.True(NavMesh.CalculatePath(new Vector3(3.5f, 0f, 3.5f), new Vector3(0.5f, 0f, 1.5f), NavMesh.AllAreas, path));
        Assert.Equal(3, path.cornerCount);
        Near(new Vector3(2f, 0f, 2f), path.corners[1]);
    }

    [Fact]
    public void An_island_gives_a_partial_path_and_a_start_off_the_mesh_an_invalid_one()
    {
        var path = new NavMeshPath();
        // A partial path still counts as success. It ends at (4, 0, 1), the point of the main part
        // nearest the goal on the island.
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0f, 1f), new Vector3(11f, 0f, 1f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Near(new Vector3(4f, 0f, 1f), path.corners[^1]);

        // A start with no mesh near it returns false and also clears the corners left by the
        // previous call.
        Assert.False(NavMesh.CalculatePath(new Vector3(50f, 0f, 50f), new Vector3(1f, 0f, 1f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);

        // The island's area is left out of the mask: a start on it is off the usable mesh.
        Assert.False(NavMesh.CalculatePath(new Vector3(11f, 0f, 1f), new Vector3(11.5f, 0f, 1.5f), ~(1 << 3), path));
    }

    /// <summary>
    /// The rows set the distance against the radius: 1.5 above the mesh is found within 2 but not
    /// within 1.4. From x 9 the island edge is 1 away, and without area 3 in the mask the nearest
    /// mesh is at x 4, beyond the radius of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, 1f, 2f, NavMesh.AllAreas, true, 1f, 0f, 1f)]
    [InlineData(1f, 1.5f, 1f, 1.4f, NavMesh.AllAreas, false, 0f, 0f, 0f)]
    [InlineData(-1f, 0f, 1f, 1.01f, NavMesh.AllAreas, true, 0f, 0f, 1f)]
    [InlineData(9f, 0f, 1f, 1.5f, ~(1 << 3), false, 0f, 0f, 0f)]
    [InlineData(9f, 0f, 1f, 1.5f, 1 << 3, true, 10f, 0f, 1f)]
    public void Nearest_point_keeps_to_the_radius_and_the_area_mask(float x, float y, float z, float radius, int mask, bool found, float ex, float ey, float ez)
    {
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, radius, mask));
        Assert.Equal(found, hit.hit);
        if (found)
            Near(new Vector3(ex, ey, ez), hit.position);
    }

    [Fact]
    public void A_ray_along_the_surface_stops_at_the_mesh_edge()
    {
        // True means the ray was blocked. Square A ends at z 2, one unit from the start, although
        // the target lies at z 3.
        Assert.True(NavMesh.Raycast(new Vector3(0.5f, 0f, 1f), new Vector3(0.5f, 0f, 3f), out var hit, NavMesh.AllAreas));
        Near(new Vector3(0.5f, 0f, 2f), hit.position);
        Assert.Equal(1f, hit.distance, 3);
        // The sign of the normal is left open; the check is that it points along z.
        Assert.Equal(1f, MathF.Abs(hit.normal.z), 3);
        // A clear ray returns false and still fills the hit with the end point.
        Assert.False(NavMesh.Raycast(new Vector3(0.5f, 0f, 1f), new Vector3(3.5f, 0f, 1.5f), out hit, NavMesh.AllAreas));
        Near(new Vector3(3.5f, 0f, 1.5f), hit.position);
    }

    [Fact]
    public void The_triangulation_covers_every_polygon_with_its_area()
    {
        // Four quads split into two triangles each: 8 areas, 24 indices, over the 12 shared
        // vertices. The areas follow polygon order, so the island's pair comes last.
        var t = NavMesh.CalculateTriangulation();
        Assert.Equal(12, t.vertices.Length);
        Assert.Equal(8, t.areas.Length);
        Assert.Equal(24, t.indices.Length);
        Assert.Equal([0, 0, 0, 0, 0, 0, 3, 3], t.areas);
        Assert.Equal(0f, t.vertices.Min(v => v.y));
    }

    [Theory]
    [InlineData(7, 99, "refers to vertex 99")]
    [InlineData(6, 2, "has 2 vertices")]
    public void A_mesh_with_broken_indices_is_a_clear_error(int slot, int value, string message)
    {
        var bytes = NavTestMesh.Build().ToBytes();
        // Polygon 0 starts after the header (12 bytes), 12 vertices and the polygon count.
        int polygon0 = 12 + 12 * 12 + 4;
        // Polygon 0 starts at byte 160. Slot 7 overwrites its first vertex index, four bytes from
        // 162, with 99 where 0 to 11 are valid; otherwise the vertex count at byte 161 becomes 2,
        // too few for a polygon.
        if (slot == 7)
            BitConverter.GetBytes(value).CopyTo(bytes, polygon0 + 2 + 4);
        else
            bytes[polygon0 + 1] = (byte)value;
        var e = Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(bytes));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // Input that ends too early must raise the same exception type, not an index or range
        // error from the reader.
        Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(bytes.AsSpan(0, bytes.Length - 3)));
        Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes("TNAX"u8));
    }

    [Fact]
    public void The_stored_form_reads_back_the_same_mesh()
    {
        var mesh = NavTestMesh.Build();
        var again = NavMeshData.FromBytes(mesh.ToBytes());
        // Comparing the bytes covers vertices, polygons and areas in one go; the checks after it
        // make sure the polygons are there at all.
        Assert.Equal(mesh.ToBytes(), again.ToBytes());
        Assert.Equal(4, again.polygonCount);
        Assert.Equal(3, again.AreaOf(3));
    }
}
