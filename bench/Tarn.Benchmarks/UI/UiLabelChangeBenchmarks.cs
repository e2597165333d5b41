using BenchmarkDotNet.Attributes;
using TarnEngine;
using TarnEngine.Hosting;
using TarnEngine.Fonts;
using TarnEngine.UI;
using Color = TarnEngine.Color;

namespace Tarn.Benchmarks.UI;

/// <summary>
/// What one label change adds to a frame of a canvas of N controls, placed without layout groups or in a grid:
/// the frame after the change against a steady frame. Headless, with a device that takes the draws
/// and discards them: the GPU's share of the frame is the same with or without the change, and under
/// Xvfb its scatter is larger than the change.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UiLabelChangeBenchmarks
{
    private HeadlessHost host = null!;
    private Engine engine = null!;
    private UiBenchScene scene = null!;
    private int flip;

    [Params(500, 5000)]
    public int Controls { get; set; }

    /// <summary>The controls in a grid layout instead: a label change lays the whole group out again.</summary>
    [Params(false, true)]
    public bool InGrid { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RaylibGlyphRasteriser()) { ScreenWidth = 640, ScreenHeight = 480, Graphics = new DiscardGraphicsDevice() };
        engine = Engine.Start(host);
        scene = new UiBenchScene(Controls, InGrid);
        SteadyFrame();
        FrameAfterOneChange();
        FrameAfterOneChange();

        var versions = scene.Graphics.Select(g => g.canvasRenderer.meshVersion).ToArray();
        FrameAfterOneChange();
        var rebuilt = scene.Graphics.Where((g, i) => g.canvasRenderer.meshVersion != versions[i]).ToArray();
        if (rebuilt.Length != 1 || !ReferenceEquals(rebuilt[0], scene.Changing))
            throw new InvalidOperationException($"One label change rebuilt {rebuilt.Length} meshes.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Shutdown();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void SteadyFrame()
    {
        engine.Steps(FrameStage.CanvasRebuild).Run();
        var g = host.Graphics;
        g.BeginFrame(Color.black);
        engine.Steps(FrameStage.Render).Run();
        g.EndFrame();
    }

    [Benchmark]
    public void FrameAfterOneChange()
    {
        scene.Changing.text = (flip++ & 1) == 0 ? "changed" : scene.ChangingOriginal;
        SteadyFrame();
    }
}
