/*
 * Measures what entities with HUD labels cost per frame over bare navigation agents on the same
 * walks. Run sets up a headless engine, a label bundle on disk, a camera and one floor that all
 * rounds share. Each round then calls Entities and Agents, which place their walkers by Walk,
 * measure through Time and clear up before the other side starts. Run prints the medians and
 * finally takes down the global state it set.
 */
using System.Diagnostics;
using Quarnel;
using Quarnel.Entity;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Navigation;
using VeskFramework;
using EngineCamera = TarnEngine.Rendering.Camera;

namespace Tarn.Benchmarks;

/// <summary>
/// 200 (or 2,000) entities walking the navigation mesh through their character component's checked moves, each with a
/// HUD label, against as many navigation agents sent there directly (no entities, no labels): frame
/// time of each, their ratio, and managed bytes per steady frame. The floor is a 100 x 100 grid of 10 x 10
/// cells with four cells of the band every walk crosses left out, so paths bend; every walk is long enough
/// to last the measured frames.
/// Rounds alternate the two kinds, each built afresh. Run with <c>--entity-moves [frames] [entities]</c>.
/// </summary>
public static class EntityMoveBenchmark
{
    /// <summary>
    /// Run sets this before anything else, because the row width, the walks and the floor's width
    /// all follow from it.
    /// </summary>
    private static int Count = 200;
    private const int Warmup = 30;
    private const int Rounds = 7;
    private const string Label = """{"name": "Plate", "layer": 5, "rectTransform": {}, "components": [{"type": "TarnEngine.UI.Image"}]}""";

    public static void Run(int frames, int count)
    {
        Count = count;
        TarnEngine.Lua.LuaLibrary.EnsureLoaded();
        var dataRoot = Directory.CreateTempSubdirectory("tarn-bench-entities-").FullName;
        Application.dataRoot = dataRoot;
        var engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        try
        {
            KResourceModule.CreateKResourceModule();
            var folder = Path.Combine(Application.streamingAssetsPath, "bundles", "linux");
            Directory.CreateDirectory(folder);
            var asset = "ui/hud/plate" + UIModule.TemplateSuffix;
            BenchPackage.WriteManifest(folder, [BenchPackage.WriteBundle(folder, asset + ".k", [], [(asset, Label)])]);
            File.WriteAllText(Path.Combine(folder, "bundle_pack_info.txt"), "");
            UIModule.Instance = new UIModule();
            EntityFactory.Instance = new EntityFactory();
            var eye = new SceneObject("main") { tag = "MainCamera" };
            eye.transform.position = new Vector3(50f, 60f, -20f);
            eye.transform.rotation = Quaternion.Euler(45f, 0f, 0f);
            eye.AddComponent<EngineCamera>();
            var floor = Floor();
            NavMesh.AddNavMeshData(floor);

            var entityMs = new double[Rounds];
            var agentMs = new double[Rounds];
            var ratios = new double[Rounds];
            double entityBytes = 0, agentBytes = 0;
            for (int r = 0; r < Rounds; r++)
            {
                // The times are kept per round, but the byte figures are overwritten, so those
                // printed come from the last round.
                entityMs[r] = Entities(engine, frames, out entityBytes);
                agentMs[r] = Agents(engine, frames, out agentBytes);
                ratios[r] = entityMs[r] / agentMs[r];
            }
            Console.WriteLine($"entity moves: {Count} entities with labels {Median(entityMs):F3} ms/frame, {entityBytes:F1} B/frame; " +
                $"{Count} plain agents {Median(agentMs):F3} ms/frame, {agentBytes:F1} B/frame; ratio median {Median(ratios):F2}x " +
                $"(min {ratios.Min():F2}x, max {ratios.Max():F2}x) over {Rounds} rounds of {frames} frames");
        }
        finally
        {
            NavMesh.RemoveAllNavMeshData();
            UIModule.Instance = null;
            EntityFactory.Instance = null;
            engine.Shutdown();
            AssetBundle.UnloadAllAssetBundles(true);
            Application.dataRoot = null!;
            Directory.Delete(dataRoot, recursive: true);
        }
    }

    private static double Entities(Engine engine, int frames, out double bytesPerFrame)
    {
        var arrived = 0;
        Action<bool> onArrived = _ => arrived++;
        // Ids run from 1 to Count and come round again each round, so the entities of one round
        // must be released before the next creates its own.
        for (int i = 0; i < Count; i++)
        {
            var ec = EntityFactory.CreateEntity(i + 1, "Npc", "bench");
            ec.AddNavmeshAgent();
            var aux = ec.AddCharacterAux();
            aux.Init();
            ec.CreateTopRoot(null);
            UIModule.CreateToplogo("hud/plate", null, ec, 0f, 0f);
            var (from, to) = Walk(i);
            // The entity is put at its start before the move is asked for, as Agents warps before
            // setting a destination, so both sides walk the same route.
            ec.Teleport(from);
            aux.MoveToPos(to.x, to.y, to.z, null, onArrived);
        }
        double ms = Time(engine, frames, out bytesPerFrame);
        // A walker that arrived early would make the later frames cheaper and flatter the result,
        // so a single arrival, or a label count other than Count, stops the benchmark.
        if (arrived != 0 || HudLabels.Registered.Count != Count)
            throw new InvalidOperationException($"{arrived} walks ended inside the measured frames; {HudLabels.Registered.Count} labels follow.");
        // Catches an entity that stopped short without reporting an arrival through the callback.
        for (int i = 0; i < Count; i++)
        {
            if (!EntityFactory.GetEntity(i + 1)!.GetComponent<CharacterAux>()!.IsMoving())
                throw new InvalidOperationException($"entity {i + 1} stopped inside the measured frames.");
        }
        // The group name matches the one given to CreateEntity, so this releases the whole round's
        // entities at once.
        EntityFactory.ReleaseEntities("bench");
        engine.Step();
        return ms;
    }

    private static double Agents(Engine engine, int frames, out double bytesPerFrame)
    {
        var objects = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            var so = new SceneObject("agent " + i);
            var agent = so.AddComponent<NavMeshAgent>();
            var (from, to) = Walk(i);
            agent.Warp(from);
            agent.SetDestination(to);
            objects[i] = so;
        }
        double ms = Time(engine, frames, out bytesPerFrame);
        foreach (var so in objects)
            TarnEngine.Object.Destroy(so);
        // Destroy is deferred to the frame, so without this step the agents would still be there
        // when the next round's entities are timed.
        engine.Step();
        return ms;
    }

    // Ten rows deep below the band (20 a row for 200 entities, 200 for 2,000, the floor as wide as they need),
    // each walking 55 forward across it: at 3.5 m/s that outlasts the warm-up and the measured frames.
    private static int PerRow => Count / 10;

    private static (Vector3 From, Vector3 To) Walk(int i)
    {
        // Count must be at least 10, since PerRow divides here. With 200 walkers, number 25 is in
        // column 5 of row 1: it starts at x 26.5, z 5.5 and ends at x 26.5, z 60.5. The ten rows
        // start between z 2 and 33.5 and end between 57 and 88.5, so each walk crosses the band
        // from z 40 to 50. The sideways shift is -2, 0 or 2.
        var from = new Vector3(3f + (i % PerRow) * 4.7f, 0f, 2f + (i / PerRow) * 3.5f);
        return (from, from + new Vector3((i % 3 - 1) * 2f, 0f, 55f));
    }

    private static double Time(Engine engine, int frames, out double bytesPerFrame)
    {
        // Warm-up frames run before either counter is read, so path requests and first-use
        // allocations weigh less on the steady figure. The byte counter covers this thread alone.
        for (int i = 0; i < Warmup; i++)
            engine.Step();
        var start = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            engine.Step();
        watch.Stop();
        bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - start) / frames;
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    private static NavMeshData Floor()
    {
        const int cells = 10;
        // The width leaves a margin beyond the last column. For 200 walkers, 8 + 20 * 4.7 is 102,
        // which rounds up to 11 cells; for 2,000 it is 948, giving 95.
        int wide = Math.Max(cells, (int)MathF.Ceiling((8f + PerRow * 4.7f) / 10f));
        const float size = 10f;
        var vertices = new List<Vector3>();
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= wide; x++)
                vertices.Add(new Vector3(x * size, 0f, z * size));
        }
        var polygons = new List<int[]>();
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < wide; x++)
            {
                // Leaves gaps in the fifth row of cells, repeating every ten columns so that a
                // wider floor has them along its whole width.
                if (z == 4 && x % 10 is 1 or 4 or 6 or 8)
                    continue;
                // A row holds wide + 1 vertices, one more than its cells. With wide 11, the cell
                // at x 2, z 1 has a = 14 and the corners 14, 26, 27, 15. Neighbouring cells share
                // these indices, which joins them along their edges.
                int a = z * (wide + 1) + x;
                polygons.Add([a, a + wide + 1, a + wide + 2, a + 1]);
            }
        }
        return new NavMeshData(vertices, polygons, new int[polygons.Count]);
    }

    private static double Median(double[] values)
    {
        // Sorting a copy keeps the caller's values in round order. With seven rounds, index 3 is
        // the true middle.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
