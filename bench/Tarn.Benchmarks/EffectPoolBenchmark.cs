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
/// frame after a warm-up second, and the cost of one spawn, place, play and despawn measured apart, as a
/// ratio of the same cycle done by instantiating and destroying the template (blocks alternating in one
/// process, median of the per-block ratios). Run with <c>--effects [rounds]</c>.
/// </summary>
public static class EffectPoolBenchmark
{
    private const string Key = "bench/spark.prefab";
    private const int PerSecond = 200;
    private const int Frames = 600;
    private const int Warmup = 60;

    // The live count peaks a few effects above 200: an effect lives its second plus the frame that sees it end.
    private const int Peak = 220;
    private const int Block = 1_000;

    public static void Run(int rounds)
    {
        var engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        try
        {
            EffectFactory.Init();
            EffectFactory.Instance.spawnPool!.AddPrefabPool(new EffectPrefabPool(Template(), Key) { cullDespawned = false });
            var target = new SceneObject("Target");
            PrewarmToPeak(target, engine);
            var pool = EffectFactory.Instance.spawnPool!.GetPrefabPool(Key)!;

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
            Console.WriteLine($"effects: {(double)bytes / (Frames - Warmup):F1} B per frame after warm-up, {pool.spawnedCount} live, {pool.spawnedCount + pool.despawnedCount} instances (pre-warmed to {Peak})");

            // Enough blocks for the JIT's optimised code to replace the first-call code on both sides.
            for (int r = 0; r < 10; r++)
            {
                Cycle(PooledBlock, target, engine);
                Cycle(DirectBlock, target, engine);
            }
            var pooled = new double[rounds];
            var direct = new double[rounds];
            var ratios = new double[rounds];
            var pooledBytes = new double[rounds];
            var directBytes = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                (pooled[r], pooledBytes[r]) = Cycle(PooledBlock, target, engine);
                (direct[r], directBytes[r]) = Cycle(DirectBlock, target, engine);
                ratios[r] = pooled[r] / direct[r];
            }
            Console.WriteLine(
                $"effects: spawn, place, play, despawn {Median(pooled):F2} us pooled, {Median(direct):F2} us instantiate and destroy; "
                + $"ratio median {Median(ratios):F2}x (min {ratios.Min():F2}x, max {ratios.Max():F2}x) over {rounds} blocks of {Block}; "
                + $"median {Median(pooledBytes):F0} B against {Median(directBytes):F0} B per cycle");
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Spawns the peak number of instances at once, runs one frame with them playing (an instance's first
    /// playing frame sets up its particle buffers) and hands them back, so the timed frames find them ready.
    /// </summary>
    private static void PrewarmToPeak(SceneObject target, Engine engine)
    {
        var held = new List<EffectController>(Peak);
        for (int i = 0; i < Peak; i++)
            held.Add(Spawn(target, i));
        engine.Step();
        foreach (var fx in held)
            fx.TurnOffAndDespawn();
    }

    /// <summary>Microseconds and managed bytes per cycle of one block; the engine frame after it runs the deferred destroys.</summary>
    private static (double Us, double Bytes) Cycle(Action<SceneObject> block, SceneObject target, Engine engine)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        block(target);
        engine.Step();
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Block;
        return (us, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Block);
    }

    private static void PooledBlock(SceneObject target)
    {
        for (int i = 0; i < Block; i++)
            Spawn(target, i).TurnOffAndDespawn();
    }

    /// <summary>The same cycle without the pool: a clone of the template placed, shown, played, stopped and destroyed.</summary>
    private static void DirectBlock(SceneObject target)
    {
        var template = EffectFactory.Instance.spawnPool!.GetPrefabPool(Key)!.prefab;
        for (int i = 0; i < Block; i++)
        {
            var clone = TarnEngine.Object.Instantiate(template);
            var t = clone.transform;
            t.position = target.transform.position + new Vector3(i % 10, 0, 0);
            t.rotation = target.transform.rotation;
            clone.SetActive(true);
            var ps = clone.GetComponent<ParticleSystem>()!;
            ps.Play();
            ps.Stop();
            TarnEngine.Object.Destroy(clone);
        }
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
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
