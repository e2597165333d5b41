using BenchmarkDotNet.Attributes;
using Raylib_cs;
using TarnEngine;
using TarnEngine.Desktop;
using TarnEngine.Fonts;
using TarnEngine.UI;
using Color = TarnEngine.Color;

namespace Tarn.Benchmarks.UI;

/// <summary>
/// A window of 500 controls (250 images, 250 texts) in one canvas under a grid layout: a steady
/// frame, a frame after one text changed, and the same quads drawn by a hand-written raylib loop.
/// Run under a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UiFrameBenchmarks
{
    private DesktopHost host = null!;
    private Engine engine = null!;
    private Text changing = null!;
    private Graphic[] graphics = [];
    private int flip;
    private System.Numerics.Vector2[] quadPositions = [];
    private bool[] quadIsText = [];
    private uint imageTexture;
    private uint textTexture;

    [GlobalSetup]
    public void Setup()
    {
        host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 480, Title = "ui bench", VSync = false, TargetFps = 0 }, new RaylibGlyphRasteriser());
        engine = Engine.Start(host);

        var scene = new UiBenchScene(500, grid: true);
        graphics = scene.Graphics;
        changing = scene.Changing;
        Frame();
        Frame();

        var versions = graphics.Select(g => g.canvasRenderer.meshVersion).ToArray();
        Frame();
        if (!versions.SequenceEqual(graphics.Select(g => g.canvasRenderer.meshVersion)))
            throw new InvalidOperationException("A steady frame rebuilt a mesh.");

        PrepareRaylibQuads();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Shutdown();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibLoop()
    {
        var g = host.Graphics;
        g.BeginFrame(Color.black);
        var tint = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255);
        for (var q = 0; q < quadIsText.Length; q++)
        {
            Rlgl.SetTexture(quadIsText[q] ? textTexture : imageTexture);
            Rlgl.Begin((int)DrawMode.Quads);
            for (var k = 0; k < 4; k++)
            {
                var p = quadPositions[q * 4 + k];
                Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                Rlgl.TexCoord2f(k < 2 ? 0f : 1f, k is 1 or 2 ? 1f : 0f);
                Rlgl.Vertex2f(p.X, 480f - p.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        g.EndFrame();
    }

    [Benchmark]
    public void SteadyFrame() => Frame();

    [Benchmark]
    public void FrameAfterOneChange()
    {
        changing.text = (flip++ & 1) == 0 ? "changed" : "T300";
        Frame();
    }

    private void Frame()
    {
        engine.CanvasRebuild.Run();
        var g = host.Graphics;
        g.BeginFrame(Color.black);
        engine.Render.Run();
        g.EndFrame();
    }

    /// <summary>The same quads as the canvas draws, taken once from the built meshes.</summary>
    private void PrepareRaylibQuads()
    {
        var positions = new List<System.Numerics.Vector2>();
        var isText = new List<bool>();
        var corners = new Vector3[4];
        foreach (var g in graphics)
        {
            var quads = g.canvasRenderer.vertexCountInMesh / 4;
            g.rectTransform!.GetWorldCorners(corners);
            for (var q = 0; q < quads; q++)
            {
                foreach (var c in corners)
                    positions.Add(new System.Numerics.Vector2(c.x, c.y));
                isText.Add(g is Text);
            }
        }
        quadPositions = [.. positions];
        quadIsText = [.. isText];
        imageTexture = Rlgl.GetTextureIdDefault();
        textTexture = Rlgl.GetTextureIdDefault();
    }
}
