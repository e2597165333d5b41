/*
 * Compares the engine's cost of calling a script's Update with that of a bare loop. Setup starts a
 * headless engine and creates the scripts; both benchmarks then run over the same instances, one
 * through the engine's step and one through virtual calls.
 */
using BenchmarkDotNet.Attributes;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Tarn.Benchmarks;

/// <summary>One headless frame of N scripts with a per-frame callback, against a plain virtual loop over them.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private Engine engine = null!;
    private Spinner[] spinners = [];

    [Params(1_000, 10_000)]
    public int Components { get; set; }

    public class Spinner : ScriptBehaviour
    {
        public int ticks;

        protected override void Update() => Tick();

        public void Tick() => ticks++;

        /// <summary>
        /// Does the same increment as Tick, so the two benchmarks differ in how the call arrives
        /// and not in its work.
        /// </summary>
        public virtual void VirtualTick() => ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.sink = null;
        Application.dataRoot = Path.Combine(Path.GetTempPath(), "tarn-bench");
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        spinners = new Spinner[Components];
        for (int i = 0; i < Components; i++)
            spinners[i] = new SceneObject("s").AddComponent<Spinner>();
        // Three untimed frames keep first-frame work out of the measurement.
        for (int i = 0; i < 3; i++)
            engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Shutdown();

    [Benchmark]
    public void HeadlessFrame() => engine.Step();

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        // Looping over a local array up to its own Length lets the JIT drop the bounds checks.
        var all = spinners;
        for (int i = 0; i < all.Length; i++)
            all[i].VirtualTick();
    }
}
