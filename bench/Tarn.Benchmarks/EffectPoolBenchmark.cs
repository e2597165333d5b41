using System.Diagnostics;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Benchmarks;

/// <summary>
/// 200 pooled effects spawned per second for 10 s of headless frames (60 per second), each placed, turned
/// on and handed back by its own length of one second, so about 200 are live at a time: managed bytes per
/// frame after a warm-up second, and the cost of one spawn, place, play and despawn measured apart.
/// Run with <c>--effects</c>.
/// </summary>
public static class EffectPoolBenchmark
{
    private const string Key = "bench/spark.prefab";
    private const int PerSecond = 200;
    private const int Frames = 600;
    private const int Warmup = 60;

    public static void Run()
    {
        var engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        try
        {
            EffectFactory.Init();
            EffectFactory.Instance.spawnPool!.AddPrefabPool(new EffectPrefabPool(Template(), Key) { cullDespawned = false });
            var target = new SceneObject("Target");

            double carry = 0;
            long bytes = 0;
            for (int frame = 0; frame < Frames; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                carry += PerSecond / 60.0;
                for (; carry >= 1; carry--)
                    Spawn(target, frame);
                engine.Step();
                if (frame >= Warmup)
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var pool = EffectFactory.Instance.spawnPool!.GetPrefabPool(Key)!;
            Console.WriteLine($"effects: {(double)bytes / (Frames - Warmup):F1} B per frame after warm-up, {pool.spawnedCount} live, {pool.spawnedCount + pool.despawnedCount} instances");

            const int n = 20_000;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++)
                Spawn(target, i).TurnOffAndDespawn();
            sw.Stop();
            Console.WriteLine($"effects: {sw.Elapsed.TotalMilliseconds * 1000 / n:F2} us per spawn, place, play and despawn");
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private static EffectController Spawn(SceneObject target, int i)
    {
        var fx = EffectFactory.CreateEffectSync(Key)!;
        fx.SetNormalEffect(target, "", new Vector3(i % 10, 0, 0), Vector3.zero, MOUNTTYPE.StaticWorld);
        fx.TurnOn();
        return fx;
    }

    private static SceneObject Template()
    {
        var template = new SceneObject(Key);
        template.SetActive(false);
        var ps = template.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.5f;
        ps.startLifetime = 0.5f;
        ps.rateOverTime = 0f;
        ps.bursts = [new Vector4(0, 20, 1, 0)];
        ps.maxParticles = 20;
        template.AddComponent<ParticleSystemRenderer>();
        template.AddComponent<EffectController>();
        return template;
    }
}
