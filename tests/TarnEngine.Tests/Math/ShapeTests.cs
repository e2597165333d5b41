/*
 * Checks the geometric types Bounds, Plane, Ray and Rect with hand-computed hits, distances and
 * edges. Much of it concerns borders, where the types differ: Bounds counts its faces as inside
 * and touching boxes as intersecting, while Rect leaves out its maximum edges and does not count
 * touching as overlap.
 */
namespace TarnEngine.Tests.Math;

public class ShapeTests
{
    /// <summary>
    /// Spans -1 to 1 on x and y and 9 to 11 on z, so a ray from the origin along z enters at 9.
    /// </summary>
    private static readonly Bounds Box = new(new Vector3(0, 0, 10), new Vector3(2, 2, 2));

    [Theory]
    // origin, direction, hit, distance
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 9f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, false, 0f)]
    [InlineData(0f, 0f, 20f, 0f, 0f, -1f, true, 9f)]
    [InlineData(0f, 0f, 10f, 1f, 0f, 0f, true, 0f)]
    [InlineData(5f, 0f, 10f, -1f, 0f, 0f, true, 4f)]
    [InlineData(0f, 1.5f, 0f, 0f, 0f, 1f, false, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, true, 9f)]
    [InlineData(-3f, 0f, 7f, 1f, 0f, 1f, true, 2.8284f)]
    [InlineData(-3f, 0f, 4f, 1f, 0f, 1f, false, 0f)]
    public void Bounds_IntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        // Ray normalizes its direction, so distances are in world units. From (-3, 0, 7) along (1,
        // 0, 1) the box is entered at (-1, 0, 9), after 2 * sqrt(2) = 2.8284. A start inside the
        // box gives 0.
        Ray ray = new(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, Box.IntersectRay(ray, out float d));
        if (hit)
        {
            MathAssert.Near(distance, d, 1e-3f);
            // Rounding can leave the entry point just outside the face, so a point slightly
            // further along is accepted too.
            Assert.True(Box.Contains(ray.GetPoint(d + 1e-4f)) || Box.Contains(ray.GetPoint(d)));
        }
    }

    [Fact]
    public void Bounds_grow_and_query()
    {
        Bounds b = new(Vector3.zero, Vector3.zero);
        b.Encapsulate(new Vector3(1, 2, 3));
        b.Encapsulate(new Bounds(new Vector3(-1, 0, 0), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-2, -1, -1), b.min);
        Assert.Equal(new Vector3(1, 2, 3), b.max);
        // Expand adds to the full size, so each side moves by half of it: the minimum x goes from
        // -2 to -3 and the maximum from 1 to 2.
        b.Expand(2f);
        Assert.Equal(new Vector3(-3, -2, -2), b.min);
        Assert.True(b.Contains(new Vector3(2, 3, 4)));
        Assert.False(b.Contains(new Vector3(2.01f, 0, 0)));
        Assert.Equal(new Vector3(2, 0, 4), b.ClosestPoint(new Vector3(9, 0, 9)));
        Assert.Equal(new Vector3(0, 1, 1), b.ClosestPoint(new Vector3(0, 1, 1)));
        // This box starts at x = 2, exactly where b ends, and the shared face is enough to
        // intersect.
        Assert.True(b.Intersects(new Bounds(new Vector3(3, 0, 0), Vector3.one * 2)));
        Assert.False(b.Intersects(new Bounds(new Vector3(4.5f, 0, 0), Vector3.one * 2)));
        b.SetMinMax(Vector3.zero, new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(1, 2, 3), b.center);
        Assert.Equal(new Vector3(2, 4, 6), b.size);
    }

    [Fact]
    public void Plane_Raycast_and_distances()
    {
        Plane ground = new(Vector3.up, new Vector3(0, 2, 0));
        Assert.True(ground.Raycast(new Ray(new Vector3(1, 5, 1), Vector3.down), out float enter));
        MathAssert.Near(3f, enter);
        Assert.True(ground.Raycast(new Ray(new Vector3(0, 5, 0), new Vector3(0, -1, 1)), out enter));
        // The normalized direction drops 1 / sqrt(2) per unit, so a height of 3 takes 3 * sqrt(2).
        MathAssert.Near(3f * MathF.Sqrt(2f), enter);
        // Behind the origin: a miss, with the negative distance reported.
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.up), out enter));
        MathAssert.Near(-3f, enter);
        // A ray parallel to the plane never meets it, and the reported distance is 0, so callers
        // must look at the return value.
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.right), out enter));
        Assert.Equal(0f, enter);

        MathAssert.Near(3f, ground.GetDistanceToPoint(new Vector3(7, 5, 7)));
        MathAssert.Near(-1f, ground.GetDistanceToPoint(new Vector3(0, 1, 0)));
        Assert.True(ground.GetSide(new Vector3(0, 3, 0)));
        Assert.False(ground.GetSide(new Vector3(0, 1, 0)));
        MathAssert.Near(new Vector3(7, 2, 7), ground.ClosestPointOnPlane(new Vector3(7, 5, 7)));
    }

    [Theory]
    [InlineData(10f, 20f, true)]
    [InlineData(40f, 20f, false)]
    [InlineData(39.999f, 69.999f, true)]
    [InlineData(40f, 70f, false)]
    [InlineData(9.999f, 20f, false)]
    [InlineData(25f, 70f, false)]
    public void Rect_Contains_includes_min_edges_and_excludes_max_edges(float px, float py, bool inside)
    {
        Rect r = new(10, 20, 30, 50);
        Assert.Equal(inside, r.Contains(new Vector2(px, py)));
    }

    [Fact]
    public void Rect_edges_and_overlap()
    {
        Rect r = Rect.MinMaxRect(10, 20, 40, 70);
        Assert.Equal(new Rect(10, 20, 30, 50), r);
        Assert.Equal(new Vector2(25, 45), r.center);
        // Setting one edge keeps the opposite edge and changes the size: xMin = 0 widens 30 to 40,
        // and yMax = 30 cuts the height to 10.
        r.xMin = 0;
        Assert.Equal(40f, r.xMax);
        Assert.Equal(40f, r.width);
        r.yMax = 30;
        Assert.Equal(20f, r.yMin);
        Assert.Equal(10f, r.height);
        Assert.True(r.Overlaps(new Rect(39, 29, 5, 5)));
        Assert.False(r.Overlaps(new Rect(40, 20, 5, 5)));
        // A negative width puts the maximum x below the minimum, so no point can satisfy both
        // limits.
        Assert.False(new Rect(0, 0, -10, 10).Contains(new Vector2(-5, 5)));
    }
}
