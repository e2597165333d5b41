using BenchmarkDotNet.Attributes;
using Raylib_cs;
using TarnEngine;
using TarnEngine.Desktop;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.UI;
using Color = TarnEngine.Color;

namespace Tarn.Benchmarks.UI;

/// <summary>
/// A window of 500 controls (250 images, 250 texts) in one canvas under a grid layout: a steady
/// frame, a frame after one text changed, and the quads the canvas sends (positions, uvs, colours and each
/// graphic's texture) drawn by a hand-written raylib loop.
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
    private Vector2[] quadUvs = [];
    private Color32[] quadColors = [];
    private uint[] runTextures = [];
    private int[] runStart = [];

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
        var last = -1L;
        for (var r = 0; r < runTextures.Length; r++)
        {
            Rlgl.SetTexture(runTextures[r]);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int v = runStart[r], end = runStart[r + 1]; v < end; v++)
            {
                var c = quadColors[v];
                var packed = (long)(uint)(c.r | (c.g << 8) | (c.b << 16) | (c.a << 24));
                if (packed != last)
                {
                    Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                    last = packed;
                }
                var uv = quadUvs[v];
                Rlgl.TexCoord2f(uv.x, uv.y);
                var p = quadPositions[v];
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
        engine.Steps(FrameStage.CanvasRebuild).Run();
        var g = host.Graphics;
        g.BeginFrame(Color.black);
        engine.Steps(FrameStage.Render).Run();
        g.EndFrame();
    }

    /// <summary>
    /// The quads the canvas sends, taken once from its renderers: their screen positions, uvs and colours, each
    /// graphic's quads in one run with its own texture, two triangles split along one diagonal making a quad.
    /// </summary>
    private void PrepareRaylibQuads()
    {
        var device = (DesktopGraphicsDevice)host.Graphics;
        var positions = new List<System.Numerics.Vector2>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var textures = new List<uint>();
        var starts = new List<int>();
        foreach (var g in graphics)
        {
            var cr = g.canvasRenderer;
            starts.Add(positions.Count);
            textures.Add(device.TextureId(cr.texture as ITextureSource));
            for (var i = 0; i + 2 < cr.indexCount; i += 3)
            {
                int a = cr.indices[i], b = cr.indices[i + 1], c = cr.indices[i + 2], d = c;
                if (i + 5 < cr.indexCount && Fourth(a, c, cr.indices[i + 3], cr.indices[i + 4], cr.indices[i + 5], out var e))
                {
                    d = e;
                    i += 3;
                }
                foreach (var k in new[] { a, b, c, d })
                {
                    positions.Add(new System.Numerics.Vector2(cr.screenPositions[k].x, cr.screenPositions[k].y));
                    uvs.Add(cr.uvs[k]);
                    colors.Add(cr.colors[k]);
                }
            }
        }
        starts.Add(positions.Count);
        quadPositions = [.. positions];
        quadUvs = [.. uvs];
        quadColors = [.. colors];
        runTextures = [.. textures];
        runStart = [.. starts];
    }

    // The second triangle of a quad split along a-c: its corner off that diagonal.
    private static bool Fourth(int a, int c, int p, int q, int r, out int d)
    {
        if (q == a)
            (p, q, r) = (q, r, p);
        else if (r == a)
            (p, q, r) = (r, p, q);
        d = q == c ? r : q;
        return p == a && (q == c || r == c);
    }
}
