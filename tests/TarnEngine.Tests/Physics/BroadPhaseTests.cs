using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Physics;

/// <summary>The indexed queries against a loop over every live collider, on a random scene that then moves.</summary>
public sealed class BroadPhaseTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly List<Collider> colliders = [];
    private readonly System.Random random = new(5);

    public void Dispose()
    {
        TarnEngine.Physics.queriesHitTriggers = true;
        engine.Dispose();
    }

    private Vector3 Point(float spread, float low, float high) =>
        new(random.NextSingle() * 2f * spread - spread, low + random.NextSingle() * (high - low), random.NextSingle() * 2f * spread - spread);

    private void BuildScene()
    {
        var ground = new SceneObject("ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(120f, 1f, 120f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        colliders.Add(ground);
        for (int i = 0; i < 400; i++)
        {
            var so = new SceneObject("c" + i) { layer = random.Next(4) };
            so.transform.position = Point(50f, 0f, 4f);
            so.transform.rotation = Quaternion.Euler(random.NextSingle() * 360f, random.NextSingle() * 360f, 0f);
            Collider c = (i % 4) switch
            {
                0 => so.AddComponent<BoxCollider>(),
                1 => so.AddComponent<SphereCollider>(),
                2 => so.AddComponent<CapsuleCollider>(),
                // A long wall spanning many cells.
                _ => so.AddComponent<BoxCollider>(),
            };
            if (i % 4 == 3)
                ((BoxCollider)c).size = new Vector3(random.NextSingle() * 80f, 3f, 0.5f);
            c.isTrigger = i % 7 == 0;
            colliders.Add(c);
        }
        // Far out of the grid's area, where the grid keeps it among the colliders every query tests. It stays out of
        // the loop's list: the shape test loses its precision that far from a ray's origin.
        new SceneObject("far").AddComponent<SphereCollider>().transform.position = new Vector3(1e5f, 1f, 1e5f);
    }

    private Ray RandomRay()
    {
        var origin = Point(70f, -2f, 30f);
        var dir = (random.Next(6)) switch
        {
            0 => new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f), // level
            1 => Vector3.down,
            2 => Vector3.right,
            _ => new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.7f, random.NextSingle() - 0.5f),
        };
        return new Ray(origin, dir);
    }

    private bool BruteFirst(Ray ray, float distance, int mask, out RaycastHit best)
    {
        best = default;
        bool found = false;
        foreach (var c in colliders)
        {
            if (!c.isLive || (mask & (1 << c.sceneObject.layer)) == 0 || (!TarnEngine.Physics.queriesHitTriggers && c.isTrigger))
                continue;
            if (c.Raycast(ray, out var hit, distance) && (!found || hit.distance < best.distance))
            {
                best = hit;
                found = true;
            }
        }
        return found;
    }

    private int BruteCount(Ray ray, float distance, int mask)
    {
        int n = 0;
        foreach (var c in colliders)
        {
            if (c.isLive && (mask & (1 << c.sceneObject.layer)) != 0 && (TarnEngine.Physics.queriesHitTriggers || !c.isTrigger)
                && c.Raycast(ray, out _, distance))
                n++;
        }
        return n;
    }

    private void CompareRays(int count)
    {
        int hits = 0;
        for (int i = 0; i < count; i++)
        {
            var ray = RandomRay();
            float distance = random.Next(4) == 0 ? float.PositiveInfinity : random.NextSingle() * 60f;
            int mask = random.Next(3) == 0 ? 0b0101 : TarnEngine.Physics.AllLayers;
            bool found = TarnEngine.Physics.Raycast(ray, out var hit, distance, mask);
            bool expected = BruteFirst(ray, distance, mask, out var want);
            Assert.Equal(expected, found);
            if (found)
            {
                hits++;
                // The query takes the ray's direction as the shape tests do: the same distance to the bit.
                Assert.Equal(want.distance, hit.distance);
                Assert.Same(want.collider, hit.collider);
            }
            Assert.Equal(BruteCount(ray, distance, mask), TarnEngine.Physics.RaycastAll(ray, distance, mask).Length);
        }
        Assert.InRange(hits, count / 4, count);
    }

    [Fact]
    public void First_and_all_hits_match_a_loop_over_every_collider_before_and_after_moves()
    {
        BuildScene();
        // More rays than the grid counts before it packs its cells for rays, so the moves below also check that a
        // change drops the packed copy.
        CompareRays(600);
        Assert.True(TarnEngine.Physics.Raycast(new Ray(new Vector3(1e5f, 10f, 1e5f), Vector3.down), out var farHit));
        Assert.Equal("far", farHit.collider!.name);

        // Moves across cells and up out of the first height band, a few switched off, triggers left out.
        for (int i = 1; i < colliders.Count; i += 2)
        {
            colliders[i].transform.position = Point(60f, -1f, 12f);
            // Reading a moved collider's box first must not hide the move from the queries.
            if (i % 3 == 0)
                _ = colliders[i].bounds;
        }
        // Small moves that mostly stay within the same cells.
        for (int i = 2; i < colliders.Count; i += 2)
            colliders[i].transform.position += new Vector3(0.4f, 0.5f, -0.3f);
        for (int i = 1; i < colliders.Count; i += 9)
            colliders[i].enabled = false;
        CompareRays(600);
        TarnEngine.Physics.queriesHitTriggers = false;
        CompareRays(300);
    }

    [Fact]
    public void A_ray_running_exactly_along_a_face_finds_what_the_shape_test_finds()
    {
        // An unturned box (its ray test skips the rotations) in the grid, and the ground among the large colliders.
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        box.transform.position = new Vector3(2f, 0.5f, 3f);
        var ground = new SceneObject("ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(200f, 1f, 200f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        (Ray Ray, Collider Target)[] cases =
        [
            (new Ray(new Vector3(-5f, 1f, 3f), Vector3.right), box), // along the top face
            (new Ray(new Vector3(-5f, 0.5f, 2.5f), Vector3.right), box), // along a side face
            (new Ray(new Vector3(1.5f, 4f, 3.5f), Vector3.down), box), // down an edge
            (new Ray(new Vector3(-150f, 0f, 10f), Vector3.right), ground), // along the ground's top, from outside it
        ];
        foreach (var (ray, target) in cases)
        {
            bool expected = target.Raycast(ray, out var want, 500f);
            Assert.True(expected, $"the shape test misses {ray.origin} -> {ray.direction}");
            Assert.True(TarnEngine.Physics.Raycast(ray, out var hit, 500f), $"the query misses {ray.origin} -> {ray.direction}");
            Assert.True(hit.distance <= want.distance + 1e-4f);
        }
    }
}
