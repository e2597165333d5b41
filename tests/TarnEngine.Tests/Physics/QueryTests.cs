/*
 * Checks rays, sweeps and overlap tests of the physics queries against small scenes whose
 * distances can be worked out by hand. Make places a collider and Down fires a ray from y 10, so a
 * hit distance there is 10 minus the height of the surface. Each test has its own engine, disposed
 * at the end, so colliders do not carry over. Many checks come in pairs just inside and just
 * outside a limit, which pins the limit from both sides. Changes to a transform, size, layer or
 * enabled flag must show in the next query without a frame step.
 */
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Rotation is nullable because identity is no compile-time constant and cannot be a default
    /// value. The object gets its layer and pose before the collider is added.
    /// </summary>
    private static T Make<T>(string name, Vector3 position, Quaternion? rotation = null, int layer = 0) where T : Collider
    {
        var so = new SceneObject(name) { layer = layer };
        so.transform.position = position;
        so.transform.rotation = rotation ?? Quaternion.identity;
        return so.AddComponent<T>();
    }

    /// <summary>
    /// The default mask is the one callers get without naming layers, so tests for other layers
    /// pass their own.
    /// </summary>
    private static bool Down(float x, float z, out RaycastHit hit, float distance = 100f, int mask = TarnEngine.Physics.DefaultRaycastLayers) =>
        TarnEngine.Physics.Raycast(new Ray(new Vector3(x, 10f, z), Vector3.down), out hit, distance, mask);

    [Fact]
    public void A_box_turned_45_degrees_is_hit_inside_its_diagonal_and_missed_just_outside()
    {
        // A unit box turned about y reaches sqrt(0.5) along x.
        var box = Make<BoxCollider>("box", Vector3.zero, Quaternion.Euler(0f, 45f, 0f));
        // About 0.707. The ray 0.01 inside lands on the top face at y 0.5, after 9.5 units.
        float reach = MathF.Sqrt(0.5f);
        Assert.True(Down(reach - 0.01f, 0f, out var hit));
        Assert.Same(box, hit.collider);
        Assert.Equal(0.5f, hit.point.y, 4);
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.Equal(Vector3.up.y, hit.normal.y, 4);
        Assert.False(Down(reach + 0.01f, 0f, out _));

        // Sideways the ray meets the turned face, whose normal points along the diagonal.
        Assert.True(TarnEngine.Physics.Raycast(new Ray(new Vector3(-5f, 0f, 0f), Vector3.right), out var side));
        // At z 0 the ray runs into the upright edge where two faces meet. Both normals have x
        // -0.707 and differ in the sign of z, so z is compared without its sign.
        Assert.Equal(-reach, side.point.x, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), side.normal.x, 3);
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(side.normal.z), 3);
    }

    [Theory]
    [InlineData(0.49f, true)]
    [InlineData(0.51f, false)]
    public void A_sphere_is_hit_up_to_its_radius(float offset, bool hits)
    {
        // No radius is set: the default of 0.5 lies between the two offsets.
        Make<SphereCollider>("ball", Vector3.zero);
        Assert.Equal(hits, Down(offset, 0f, out var hit));
        if (hits)
            Assert.Equal(0f, (hit.point - Vector3.zero).magnitude - 0.5f, 4);
    }

    [Theory]
    [InlineData(0f, 0.49f, true)]   // the side of the capsule
    [InlineData(0f, 0.51f, false)]
    [InlineData(1.2f, 0f, true)]     // the round end: centre at x 1, radius 0.5
    [InlineData(1.51f, 0f, false)]
    public void A_lying_capsule_is_hit_on_its_side_and_caps(float x, float z, bool hits)
    {
        var c = Make<CapsuleCollider>("capsule", Vector3.zero);
        // Direction 0 lays the capsule along x. The height of 3 includes the caps, so their
        // centres sit at 3 / 2 - 0.5 = 1 from the middle and the tips at 1.5.
        c.direction = 0;
        c.height = 3f;
        Assert.Equal(hits, Down(x, z, out var hit));
        if (hits && x > 1f)
        {
            // On the cap the surface lies on the sphere around (1, 0, 0).
            Assert.Equal(0.5f, (hit.point - new Vector3(1f, 0f, 0f)).magnitude, 3);
        }
    }

    [Fact]
    public void Layer_masks_and_distances_limit_what_a_ray_reports()
    {
        var near = Make<BoxCollider>("npc", new Vector3(0f, 5f, 0f), layer: 9);
        var far = Make<BoxCollider>("ground", Vector3.zero);
        Assert.True(Down(0f, 0f, out var hit));
        Assert.Same(near, hit.collider);
        // With only layer 0 in the mask the ray passes through the nearer box on layer 9.
        Assert.True(Down(0f, 0f, out hit, mask: 1 << 0));
        Assert.Same(far, hit.collider);
        Assert.False(Down(0f, 0f, out _, mask: 0));
        // The ground's top is 9.5 away, so 9.4 falls short and exactly 9.5 still counts: the limit
        // is inclusive.
        Assert.False(Down(0f, 0f, out _, distance: 9.4f, mask: 1 << 0));
        Assert.True(Down(0f, 0f, out _, distance: 9.5f, mask: 1 << 0));
        // The ignore-raycast layer is left out by default.
        near.sceneObject.layer = 2;
        // The layer was changed on a live object, and the next query must already honour it.
        Assert.True(Down(0f, 0f, out hit));
        Assert.Same(far, hit.collider);
    }

    [Fact]
    public void Ray_all_lists_every_collider_nearest_first_with_repeats_per_object()
    {
        var low = Make<BoxCollider>("low", Vector3.zero);
        var high = Make<SphereCollider>("high", new Vector3(0f, 4f, 0f));
        var second = high.sceneObject.AddComponent<BoxCollider>();
        // The offset puts this box at y 2 below the sphere at y 4. The hits lie at 5.5 (sphere),
        // 7.5 (this box) and 9.5 (low), so the list order differs from the order of creation.
        second.center = new Vector3(0f, -2f, 0f);
        var hits = TarnEngine.Physics.RaycastAll(new Ray(new Vector3(0f, 10f, 0f), Vector3.down), 100f);
        Assert.Equal([high, (Collider)second, low], hits.Select(h => h.collider!).ToArray());
        Assert.Equal(2, hits.Count(h => h.transform == high.transform));
        // Three colliders lie on the ray, but the buffer holds two: the return value counts the
        // entries written, not the colliders met.
        var some = new RaycastHit[2];
        Assert.Equal(2, TarnEngine.Physics.RaycastNonAlloc(new Ray(new Vector3(0f, 10f, 0f), Vector3.down), some, 100f));
        Assert.Same(high, some[0].collider);
    }

    [Fact]
    public void Moving_a_transform_moves_its_collider_for_the_next_query()
    {
        // The fillers give the queries many colliders to sort through, and they stand at z 40,
        // clear of the rays below.
        for (int i = 0; i < 200; i++)
            Make<SphereCollider>("filler" + i, new Vector3(i * 3f, -50f, 40f));
        var box = Make<BoxCollider>("mover", Vector3.zero);
        // Querying before the move matters: whatever the query keeps about the old place must be
        // dropped when the transform changes.
        Assert.True(Down(0f, 0f, out _));
        box.transform.position = new Vector3(30f, 0f, 30f);
        Assert.False(Down(0f, 0f, out _));
        Assert.True(Down(30f, 30f, out var hit));
        Assert.Same(box, hit.collider);
        // Resizing counts as a change too, though the transform stays put: a height of 4 about y 0
        // puts the top at 2.
        box.size = new Vector3(1f, 4f, 1f);
        Assert.True(Down(30f, 30f, out hit));
        Assert.Equal(2f, hit.point.y, 4);
        box.enabled = false;
        Assert.False(Down(30f, 30f, out _));
    }

    [Fact]
    public void A_wide_ground_and_a_ray_across_many_cells_find_the_nearest()
    {
        var ground = Make<BoxCollider>("ground", new Vector3(0f, -0.5f, 0f));
        ground.size = new Vector3(1000f, 1f, 1000f);
        var post = Make<BoxCollider>("post", new Vector3(60f, 1f, 60f));
        // The ray drops 9 over 60 units in x and z, so it meets the post near y 1, before it would
        // reach the ground at about x 66.7.
        var dir = new Vector3(60f, -9f, 60f).normalized;
        Assert.True(TarnEngine.Physics.Raycast(new Ray(new Vector3(0f, 10f, 0f), dir), out var hit));
        Assert.Same(post, hit.collider);
        Assert.True(Down(-300f, 300f, out hit));
        Assert.Same(ground, hit.collider);
    }

    [Theory]
    // Through the edge where the x and y faces are entered at the same distance: the first axis's face.
    [InlineData(-2f, 2f, 0f, 1f, -1f, 0f, true, -1f, 0f, 0f)]
    // From a point on a face, leaving through it and entering it: met at 0 on that face.
    [InlineData(0.5f, 0f, 0f, -1f, 0f, 0f, true, 1f, 0f, 0f)]
    [InlineData(-0.5f, 0f, 0f, 1f, 0f, 0f, true, -1f, 0f, 0f)]
    // Straight down the plane of a side face (the x slab is not crossed, only lain in), and just beside it.
    [InlineData(0.5f, 3f, 0f, 0f, -1f, 0f, true, 0f, 1f, 0f)]
    [InlineData(0.5001f, 3f, 0f, 0f, -1f, 0f, false, 0f, 0f, 0f)]
    public void A_ray_meeting_a_box_at_an_edge_or_from_its_face_gets_the_face_entered(float ox, float oy, float oz, float dx, float dy, float dz, bool hits,
        float nx, float ny, float nz)
    {
        // A unit box in a cell, and one stretched along x into a large collider (every query tests it in place).
        var unturned = Make<BoxCollider>("unturned", Vector3.zero);
        var large = Make<BoxCollider>("large", new Vector3(0f, 0f, 40f));
        large.transform.localScale = new Vector3(1000f, 1f, 1f);
        // The offset in x keeps the ray as far from the face whatever the scale. For ox = -2 the
        // unit box has its face at -0.5; with scale 1000 the face is at -500 and the origin moves
        // to -501.5, again 1.5 away.
        foreach (var (box, offset, scaleX) in new[] { (unturned, 0f, 1f), (large, 40f, 1000f) })
        {
            // The same place relative to the nearer x face.
            var ray = new Ray(new Vector3(ox + MathF.Sign(ox) * (scaleX - 1f) / 2f, oy, oz + offset), new Vector3(dx, dy, dz));
            // Each case runs through the collider's own test and through the scene query, which
            // must agree on hit and normal.
            foreach (bool query in new[] { false, true })
            {
                RaycastHit hit;
                bool met = query ? TarnEngine.Physics.Raycast(ray, out hit, 10f) : box.Raycast(ray, out hit, 10f);
                Assert.True(hits == met, $"{box.name}, query {query}");
                if (!hits)
                    continue;
                Assert.Same(box, hit.collider);
                Assert.Equal(nx, hit.normal.x, 5);
                Assert.Equal(ny, hit.normal.y, 5);
                Assert.Equal(nz, hit.normal.z, 5);
            }
        }
    }

    [Fact]
    public void A_query_sees_the_engine_of_its_own_flow_when_flows_take_turns_on_one_thread()
    {
        Make<BoxCollider>("here", Vector3.zero);
        Assert.True(Down(0f, 0f, out _));
        // Run calls the delegate on this same thread and restores the caller's execution context
        // when it returns. The engine made inside is therefore current within the delegate, and
        // the outer one is current again afterwards.
        ExecutionContext.Run(ExecutionContext.Capture()!, state =>
        {
            // The using declaration disposes the second engine before the delegate ends, so the
            // later checks also show that this leaves the first engine intact.
            using var other = new TestEngine();
            Assert.False(Down(0f, 0f, out _));
            Make<BoxCollider>("there", new Vector3(5f, 0f, 0f));
            Assert.True(Down(5f, 0f, out var there));
            Assert.Equal("there", there.collider!.name);
        }, null);
        Assert.True(Down(0f, 0f, out var back));
        Assert.Equal("here", back.collider!.name);
        Assert.False(Down(5f, 0f, out _));
    }

    [Fact]
    public void A_vertical_capsule_sweep_reports_what_it_starts_in_at_zero_and_what_it_meets_above()
    {
        var inside = Make<SphereCollider>("inside", new Vector3(0f, 0f, 0f));
        var above = Make<BoxCollider>("above", new Vector3(0f, 6f, 0f));
        Make<BoxCollider>("aside", new Vector3(3f, 6f, 0f));
        // The capsule spans y -1.5 to 1.5 with radius 0.5. The sphere at the origin is inside it
        // from the start, and the box at x 3 begins at 2.5, well outside its path.
        var hits = TarnEngine.Physics.CapsuleCastAll(new Vector3(0f, 1f, 0f), new Vector3(0f, -1f, 0f), 0.5f, Vector3.up, 4f);
        Assert.Equal([inside, (Collider)above], hits.Select(h => h.collider!).ToArray());
        Assert.Equal(0f, hits[0].distance);
        // The capsule's top cap (centre y 1, radius 0.5) meets the box's bottom face (y 5.5) after 4 units.
        Assert.Equal(4f, hits[1].distance, 2);
        // Ending the sweep 0.1 short of the box must leave it out.
        Assert.DoesNotContain(TarnEngine.Physics.CapsuleCastAll(new Vector3(0f, 1f, 0f), new Vector3(0f, -1f, 0f), 0.5f, Vector3.up, 3.9f),
            h => h.collider == above);
    }

    [Fact]
    public void A_sphere_sweep_meets_a_box_face_and_a_turned_box_edge()
    {
        // The wall's face is at x 2.5, so the centre of a sphere of radius 0.5 stops after 2
        // units.
        var box = Make<BoxCollider>("wall", new Vector3(3f, 0f, 0f));
        Assert.True(TarnEngine.Physics.SphereCast(new Ray(Vector3.zero, Vector3.right), 0.5f, out var hit, 10f));
        Assert.Same(box, hit.collider);
        Assert.Equal(2f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.x, 3);
        // Passing beside the box: the sphere's edge clears it by 0.01.
        Assert.False(TarnEngine.Physics.SphereCast(new Ray(new Vector3(0f, 0f, 1.01f), Vector3.right), 0.5f, out _, 10f));
        // The box's side is at z 0.5 and this sphere reaches down to 0.49, so it catches the box
        // by 0.01.
        Assert.True(TarnEngine.Physics.SphereCast(new Ray(new Vector3(0f, 0f, 0.99f), Vector3.right), 0.5f, out _, 10f));
    }

    [Fact]
    public void Overlap_tests_respect_turned_boxes_and_masks()
    {
        var box = Make<BoxCollider>("box", Vector3.zero, Quaternion.Euler(0f, 45f, 0f), layer: 5);
        float reach = MathF.Sqrt(0.5f);
        // Along x the turned box ends in an edge at 0.707. A sphere of radius 0.1 touches it from
        // 0.09 away and misses it from 0.11.
        Assert.Equal([box], TarnEngine.Physics.OverlapSphere(new Vector3(reach + 0.09f, 0f, 0f), 0.1f));
        Assert.Empty(TarnEngine.Physics.OverlapSphere(new Vector3(reach + 0.11f, 0f, 0f), 0.1f));
        // The sphere sits in the middle of the box, so only the mask, which holds layer 4 and not
        // 5, can empty the result.
        Assert.Empty(TarnEngine.Physics.OverlapSphere(Vector3.zero, 0.1f, 1 << 4));
        // The second argument holds half extents. Centred at 1.2 the box begins at x 0.7, just
        // short of the edge at 0.707; at 1.22 it begins at 0.72 and clears it.
        Assert.True(TarnEngine.Physics.CheckBox(new Vector3(1.2f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.identity));
        Assert.False(TarnEngine.Physics.CheckBox(new Vector3(1.22f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.identity));
    }
}
