/*
 * Compares the mesh's indexed nearest-point search with a plain loop over its polygons. One test
 * throws thousands of random queries at an irregular mesh, the other steps through exact positions
 * where polygon bounds and query radii meet cell lines. BruteNearest is the reference in both, so
 * it must stay simple and independent of the index. Which polygon is named may differ when
 * distances tie, so the tests compare whether something was found and how far away it is.
 */
using TarnEngine.Navigation;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Navigation;

public sealed class NavPolygonGridTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>A rolling 30 x 20 grid off the origin, quads and split quads mixed, areas 0..3, one long sliver across it.</summary>
    private static NavMeshData RandomMesh(System.Random random)
    {
        // These count quads; there is one more vertex than quads each way, 31 by 21.
        const int nx = 30, nz = 20;
        var vertices = new List<Vector3>();
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
                vertices.Add(new Vector3(-7f + x * 1.3f, random.NextSingle() * 0.8f, 3f + z * 0.9f));
        var polygons = new List<int[]>();
        var areas = new List<int>();
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                // Corners in order round the quad, with rows of nx + 1 vertices: for a = 0 they
                // are 0, 1, 32 and 31. Both split triangles keep the diagonal from a to c.
                int a = z * (nx + 1) + x, b = a + 1, c = a + nx + 2, d = a + nx + 1;
                if (random.Next(2) == 0)
                {
                    polygons.Add([a, b, c, d]);
                    areas.Add(random.Next(4));
                }
                else
                {
                    polygons.Add([a, b, c]);
                    polygons.Add([a, c, d]);
                    areas.Add(random.Next(4));
                    areas.Add(random.Next(4));
                }
            }
        }
        // The sliver runs the full 39 units in x but is 0.1 deep, so its bounds span far more of
        // the index than those of a normal polygon.
        vertices.AddRange([new Vector3(-7f, 2f, 2f), new Vector3(32f, 2.5f, 2.2f), new Vector3(-7f, 2f, 2.1f)]);
        polygons.Add([vertices.Count - 3, vertices.Count - 2, vertices.Count - 1]);
        areas.Add(0);
        return new NavMeshData(vertices, polygons, areas);
    }

    /// <summary>
    /// Starting from the squared radius makes the limit inclusive, and on a tie the later polygon
    /// wins. If nothing is in reach it returns -1 and the distance is just the radius, so callers
    /// check the index first.
    /// </summary>
    private static int BruteNearest(NavMeshData mesh, Vector3 point, float radius, int mask, out float distance)
    {
        int best = -1;
        float bestSq = radius * radius;
        for (int p = 0; p < mesh.polygonCount; p++)
        {
            if ((mask & (1 << mesh.AreaOf(p))) == 0)
                continue;
            float d = (mesh.ClosestOnPolygon(p, point) - point).sqrMagnitude;
            if (d <= bestSq)
            {
                bestSq = d;
                best = p;
            }
        }
        distance = MathF.Sqrt(bestSq);
        return best;
    }

    [Fact]
    public void Nearest_points_match_a_loop_over_every_polygon()
    {
        // The fixed seed repeats the same run each time. Mesh and queries draw from one generator,
        // so an extra draw in RandomMesh shifts all the queries after it.
        var random = new System.Random(3);
        var mesh = RandomMesh(random);
        int found = 0;
        for (int i = 0; i < 4000; i++)
        {
            // The points reach past the mesh on each side and lie from 1 below to 3 above zero, so
            // misses occur as well as hits.
            var point = new Vector3(random.NextSingle() * 50f - 12f, random.NextSingle() * 4f - 1f, random.NextSingle() * 28f - 2f);
            // About one query in five may reach up to 8 units, across many polygons; the rest stay
            // within 1.5.
            float radius = random.Next(5) == 0 ? random.NextSingle() * 8f : random.NextSingle() * 1.5f;
            // The mask 0b1010 lets in areas 1 and 3.
            int mask = random.Next(3) == 0 ? 0b1010 : NavMesh.AllAreas;
            int p = mesh.FindNearest(point, radius, mask, out var nearest, out float distance);
            int q = BruteNearest(mesh, point, radius, mask, out float want);
            Assert.Equal(q >= 0, p >= 0);
            if (p < 0)
                continue;
            found++;
            // Equal distances on a shared edge may name either polygon; the point and distance agree.
            Assert.Equal(want, distance, 5);
            Assert.Equal(want, (nearest - point).magnitude, 4);
            // The polygon may differ from the loop's on a tie, so its area is checked against the
            // mask directly.
            Assert.NotEqual(0, mask & (1 << mesh.AreaOf(p)));
        }
        // Guards against an empty test: at least 1000 queries must find something and at least 100
        // must miss.
        Assert.InRange(found, 1000, 3900);
    }

    [Fact]
    public void Queries_touching_polygons_on_the_grids_own_cell_lines_find_them()
    {
        // Unit squares from the origin: the grid's cells fall on the squares' edges, where a polygon's bounds
        // end exactly on a cell line and queries reach it at exactly their radius.
        const int n = 10;
        var vertices = new List<Vector3>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3(x, 0f, z));
        var polygons = new List<int[]>();
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x;
                polygons.Add([a, a + 1, a + n + 2]);
                polygons.Add([a, a + n + 2, a + n + 1]);
            }
        }
        // The new array is all zeros, so each triangle has area 0 and the mask plays no part.
        var mesh = new NavMeshData(vertices, polygons, new int[polygons.Count]);
        // Quarters, halves and ones are exact in binary, and so are the 0.25 steps below.
        // Distances therefore equal the radius to the bit, where a rounded step would slip past
        // the case.
        foreach (float radius in new[] { 0.25f, 0.5f, 1f })
        {
            // The range goes one unit past the mesh at both ends, as far as the largest radius can
            // reach.
            for (float x = -1f; x <= n + 1; x += 0.25f)
            {
                for (float z = -1f; z <= n + 1; z += 0.25f)
                {
                    // With y equal to the radius, a point over the mesh touches it exactly at the
                    // limit, straight below.
                    foreach (float y in new[] { 0f, radius })
                    {
                        var point = new Vector3(x, y, z);
                        int p = mesh.FindNearest(point, radius, NavMesh.AllAreas, out _, out float distance);
                        int q = BruteNearest(mesh, point, radius, NavMesh.AllAreas, out float want);
                        Assert.True(q >= 0 == p >= 0, $"{point} within {radius}: the grid finds {p}, the loop {q}");
                        if (p >= 0)
                            Assert.Equal(want, distance, 5);
                    }
                }
            }
        }
    }
}
