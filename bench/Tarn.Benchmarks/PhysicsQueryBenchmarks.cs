/*
 * Measures how fast the engine's physics world answers ray casts, by running the same rays through
 * its queries and through plain loops. Setup must run first: it starts a headless engine and fills
 * the collider list and ray array that the other methods only read, and Cleanup shuts that engine
 * down. The methods marked as benchmarks are driven by BenchmarkDotNet, while QueryPairedRatio
 * calls Setup itself and feeds RayCandidates into CandidateLoopFirstHit. The query methods return
 * a count, which gives the loops a used result and lets the paired run check that both sides
 * agree.
 */
using BenchmarkDotNet.Attributes;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Tarn.Benchmarks;

/// <summary>
/// 10,000 ray casts (first hit and all hits) against 5,000 boxes, spheres and capsules scattered over a
/// 400 x 400 ground, as picking rays from a camera above; the figures are per ray. The baseline is the
/// first hit found by testing every collider against the ray (the first 1,000 rays), without the world's grid.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    private const int Rays = 10_000;
    /// <summary>
    /// With 5,001 colliders, 1,000 rays already cost about five million tests per invocation; all
    /// 10,000 would cost fifty million.
    /// </summary>
    private const int BruteRays = 1_000;
    /// <summary>
    /// Holds the ground and then the 5,000 scattered shapes. Setup only appends, so an instance
    /// expects a single Setup.
    /// </summary>
    private readonly List<Collider> colliders = [];
    private Engine engine = null!;
    private Ray[] rays = [];
    /// <summary>
    /// Reused for each ray so the loop allocates no array of its own; it has room for 32 hits per
    /// ray.
    /// </summary>
    private readonly RaycastHit[] hits = new RaycastHit[32];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.sink = null;
        Application.dataRoot = Path.Combine(Path.GetTempPath(), "tarn-bench");
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        // The fixed seed repeats the same scene and rays on each run. Shapes and rays draw from
        // one sequence, so an added or reordered draw changes everything after it.
        var random = new System.Random(7);
        var ground = new SceneObject("ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(400f, 1f, 400f);
        // Half the 1-unit thickness below zero, which puts the top face at y = 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        colliders.Add(ground);
        for (int i = 0; i < 5_000; i++)
        {
            var so = new SceneObject("c" + i);
            so.transform.position = new Vector3(random.NextSingle() * 400f - 200f, random.NextSingle() * 3f, random.NextSingle() * 400f - 200f);
            so.transform.rotation = Quaternion.Euler(0f, random.NextSingle() * 360f, 0f);
            switch (i % 3)
            {
                case 0: so.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f); break;
                case 1: so.AddComponent<SphereCollider>().radius = 0.7f; break;
                default: so.AddComponent<CapsuleCollider>(); break;
            }
            colliders.Add(so.GetComponent<Collider>()!);
        }
        rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            // Rays start at y = 20 and drift at most 0.5 sideways per unit of fall, so they reach
            // y = 0 within 10 units of their start on each axis. That is inside ±160, well within
            // the ground's ±200, after at most about 24.5 units of the allowed 100.
            var origin = new Vector3(random.NextSingle() * 300f - 150f, 20f, random.NextSingle() * 300f - 150f);
            var dir = new Vector3(random.NextSingle() - 0.5f, -1f, random.NextSingle() - 0.5f);
            rays[i] = new Ray(origin, dir);
        }
        // One frame and one query run here so that work done only on first use stays out of the
        // measurements.
        engine.Step();
        TarnEngine.Physics.Raycast(rays[0], out _, 100f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Shutdown();

    [Benchmark(Baseline = true, OperationsPerInvoke = BruteRays)]
    public int EveryColliderFirstHit()
    {
        int found = 0;
        for (int i = 0; i < BruteRays; i++)
        {
            // MaxValue stands for "no hit yet". The full 100 units are passed for each collider,
            // so an earlier hit does not shorten later tests.
            float nearest = float.MaxValue;
            foreach (var c in colliders)
            {
                if (c.Raycast(rays[i], out var hit, 100f) && hit.distance < nearest)
                    nearest = hit.distance;
            }
            if (nearest < float.MaxValue)
                found++;
        }
        return found;
    }

    /// <summary>Per ray, the colliders whose world box the ray's 100 units meet.</summary>
    public Collider[][] RayCandidates()
    {
        var result = new Collider[rays.Length][];
        var list = new List<Collider>();
        for (int i = 0; i < rays.Length; i++)
        {
            list.Clear();
            foreach (var c in colliders)
            {
                // A box test only: a listed collider may still be missed by the ray, which the
                // later exact test settles.
                if (c.bounds.IntersectRay(rays[i], out float d) && d <= 100f)
                    list.Add(c);
            }
            // The spread copies the list into a new array, so clearing the list for the next ray
            // leaves earlier rows intact.
            result[i] = [.. list];
        }
        return result;
    }

    /// <summary>The nearest hit of each ray found by testing only its candidates, in a plain loop.</summary>
    public int CandidateLoopFirstHit(Collider[][] candidates)
    {
        // Row i of the candidates must belong to ray i, so they have to come from RayCandidates on
        // this same instance.
        int found = 0;
        for (int i = 0; i < rays.Length; i++)
        {
            // Serves as both the best distance and the reach of the next test: after a hit at 24,
            // later candidates are tested only up to 24. The separate flag is needed because a
            // value of 100 alone cannot tell a miss from a hit at full reach.
            float nearest = 100f;
            bool hit = false;
            var list = candidates[i];
            for (int k = 0; k < list.Length; k++)
            {
                if (list[k].Raycast(rays[i], out var h, nearest))
                {
                    nearest = h.distance;
                    hit = true;
                }
            }
            if (hit)
                found++;
        }
        return found;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int RaycastFirstHit()
    {
        // Counts rays, not hits, so that it can be compared with CandidateLoopFirstHit;
        // QueryPairedRatio throws if the two differ.
        int found = 0;
        for (int i = 0; i < rays.Length; i++)
        {
            if (TarnEngine.Physics.Raycast(rays[i], out _, 100f))
                found++;
        }
        return found;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int RaycastAllNonAlloc()
    {
        int found = 0;
        // Adds up hits, so the total can exceed the number of rays. Each call writes into the same
        // buffer, and only the returned count is used.
        for (int i = 0; i < rays.Length; i++)
            found += TarnEngine.Physics.RaycastNonAlloc(rays[i], hits, 100f);
        return found;
    }
}
