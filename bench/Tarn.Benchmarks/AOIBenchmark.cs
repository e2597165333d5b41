using BenchmarkDotNet.Attributes;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using VeskFramework;

namespace Tarn.Benchmarks;

/// <summary>
/// One area-of-interest tick over 2,000 moving entities followed through their transforms, 20 of them
/// watchers (a player's party), all of them markers, every one moving on its own circle between ticks so
/// markers enter and leave. The baseline makes the same squared-distance checks in a plain loop over
/// the same transforms, so the ratio is the service's own cost per check.
/// </summary>
[MemoryDiagnoser]
public class AOIBenchmark
{
    private const int Entities = 2_000;
    private const int Watchers = 20;
    private const float Spread = 400f;
    private Engine engine = null!;
    private AOI aoi = null!;
    private Transform[] transforms = [];
    private Vector3[] centres = [];
    private int tick;
    private int near;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.sink = null;
        Application.dataRoot = Path.Combine(Path.GetTempPath(), "tarn-bench");
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        aoi = AOI.Instance;
        aoi.enabled = false; // ticked by hand
        aoi.SetDefaultRadius(30f, 35f);
        var random = new System.Random(5);
        transforms = new Transform[Entities];
        centres = new Vector3[Entities];
        for (int i = 0; i < Entities; i++)
        {
            var t = new SceneObject("e").transform;
            centres[i] = new Vector3(random.NextSingle() * Spread, 0f, random.NextSingle() * Spread);
            t.position = centres[i];
            transforms[i] = t;
            aoi.AddAOIEntity(i < Watchers, false, 0, i + 1, centres[i].x, centres[i].z);
            aoi.SetDynamicEntityTransform(i + 1, t);
        }
        // Interest lists reach their working size before anything is measured.
        for (int i = 0; i < 200; i++)
        {
            Move();
            aoi.OnUpdate();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Shutdown();

    // Each entity goes round a circle of radius 20 in 50 ticks.
    private void Move()
    {
        tick++;
        for (int i = 0; i < transforms.Length; i++)
        {
            float a = (tick + i * 7) * 0.1257f;
            var c = centres[i];
            transforms[i].position = new Vector3(c.x + 20f * MathF.Cos(a), 0f, c.z + 20f * MathF.Sin(a));
        }
    }

    [Benchmark]
    public void AoiTick()
    {
        Move();
        aoi.OnUpdate();
    }

    [Benchmark(Baseline = true)]
    public int PlainDistanceLoop()
    {
        Move();
        int count = 0;
        for (int w = 0; w < Watchers; w++)
        {
            var wp = transforms[w].position;
            for (int m = 0; m < transforms.Length; m++)
            {
                var mp = transforms[m].position;
                float dx = wp.x - mp.x, dz = wp.z - mp.z;
                if (dx * dx + dz * dz < 900f)
                    count++;
            }
        }
        near = count;
        return near;
    }
}
