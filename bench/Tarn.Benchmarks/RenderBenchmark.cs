using System.Diagnostics;
using Raylib_cs;
using TarnEngine;
using TarnEngine.Rendering;
using EngineMaterial = TarnEngine.Material;
using EngineMesh = TarnEngine.Mesh;
using EngineShader = TarnEngine.Shader;
using Color = TarnEngine.Color;

namespace Tarn.Benchmarks;

/// <summary>
/// Steady frames of 1,000 static cubes in 20 materials at 1280×720 in a window (run under Xvfb):
/// the engine's pipeline against a hand-written raylib loop drawing the same cubes with the same
/// GLSL, then the engine with its camera turned away (everything culled) and with no renderers at all
/// (the frame's fixed cost: clears and the copy to the window). The four alternate in blocks of frames in one
/// window, so a machine changing speed moves them alike; figures are medians over the rounds. "Everything culled"
/// is the turned-away frame's cost above the frame without renderers, as a share of the drawn frame's.
/// Allocations are the managed bytes of the main thread per engine frame. Run with <c>--render [frames]</c>.
/// </summary>
public static class RenderBenchmark
{
    private const int Width = SceneBench.Width;
    private const int Height = SceneBench.Height;
    private const int Count = 1000;
    private const int Materials = 20;
    private const int Warmup = 60;

    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 a_position;
        layout(location = 1) in vec2 a_uv;
        uniform mat4 u_mvp;
        out vec2 v_uv;
        void main() { v_uv = a_uv; gl_Position = u_mvp * vec4(a_position, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_uv) * _Color * (0.75 + 0.25 * v_uv.y); }
        """;

    private const int Block = 10;

    public static void Run(int frames)
    {
        using var host = SceneBench.OpenWindow("tarn render bench");
        var engine = TarnEngine.Engine.Start(host);
        try
        {
            var shader = EngineShader.Parse($"// shader: Bench/Cube\n// pass: P\n#vertex\n{Vertex}\n#fragment\n{Fragment}\n", "Bench/Cube");
            var materials = new EngineMaterial[Materials];
            for (var i = 0; i < Materials; i++)
            {
                materials[i] = new EngineMaterial(shader) { name = "m" + i };
                materials[i].SetColor("_Color", Palette(i));
            }
            var cube = Cube();
            var cubes = new SceneObject[Count];
            for (var i = 0; i < Count; i++)
            {
                var so = cubes[i] = new SceneObject("cube" + i);
                so.transform.position = Place(i);
                so.AddComponent<MeshFilter>().sharedMesh = cube;
                so.AddComponent<MeshRenderer>().sharedMaterial = materials[i % Materials];
            }
            var camera = SceneBench.AddCamera(new Vector3(0f, 0f, -30f));
            camera.farClipPlane = 200f;
            using var raw = new RawLoop();

            SceneBench.Time(engine, 1, Warmup, null, out _);
            raw.Time(Warmup);
            int rounds = Math.Max(frames / Block, 3);
            var engineMs = new double[rounds];
            var rawMs = new double[rounds];
            var culledMs = new double[rounds];
            var emptyMs = new double[rounds];
            double bytes = 0;
            int draws = 0, switches = 0;
            // Each round times a block of each case in the same window: drawn, the hand-written loop, turned away, no renderers.
            for (var r = 0; r < rounds; r++)
            {
                camera.transform.rotation = Quaternion.identity;
                engineMs[r] = SceneBench.Time(engine, Block, 2, null, out _);
                draws = Graphics.drawCallsLastFrame;
                switches = Graphics.programSwitchesLastFrame;
                rawMs[r] = raw.Time(Block);
                camera.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
                culledMs[r] = SceneBench.Time(engine, Block, 2, null, out _);
                foreach (var so in cubes)
                    so.SetActive(false);
                emptyMs[r] = SceneBench.Time(engine, Block, 2, null, out _);
                foreach (var so in cubes)
                    so.SetActive(true);
            }
            // Allocation over a steady run: the blocks' switching of the cubes on and off is not the frame's own.
            camera.transform.rotation = Quaternion.identity;
            SceneBench.Time(engine, frames, Warmup, null, out bytes);
            var ratios = new double[rounds];
            var culledShares = new double[rounds];
            for (var r = 0; r < rounds; r++)
            {
                ratios[r] = engineMs[r] / rawMs[r];
                culledShares[r] = (culledMs[r] - emptyMs[r]) / (engineMs[r] - emptyMs[r]);
            }
            Console.WriteLine($"render: paired over {rounds} rounds of {Block} frames: engine {Median(engineMs):F3} ms/frame, raylib loop {Median(rawMs):F3} ms/frame; ratio median {Median(ratios):F2}x (min {ratios.Min():F2}x, max {ratios.Max():F2}x; goal <= 1.3x)");
            Console.WriteLine($"render: engine allocates {bytes:F1} managed bytes per steady frame (goal 0); {draws} draw calls, {switches} program switches per frame");
            Console.WriteLine($"render: everything culled costs {Median(culledMs) - Median(emptyMs):F3} ms above a frame without renderers ({Median(emptyMs):F3} ms); " +
                $"share of the drawn part median {100 * Median(culledShares):F1} % (min {100 * culledShares.Min():F1} %, max {100 * culledShares.Max():F1} %; goal <= 10 %)");
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The hand-written raylib loop, drawing in the window the engine opened so the two can alternate.</summary>
    private sealed unsafe class RawLoop : IDisposable
    {
        private readonly Raylib_cs.Shader shader;
        private readonly Raylib_cs.Material[] materials = new Raylib_cs.Material[Materials];
        private readonly Raylib_cs.Mesh mesh;
        private readonly System.Numerics.Matrix4x4[] transforms = new System.Numerics.Matrix4x4[Count];
        private readonly RenderTexture2D target;
        private readonly Camera3D camera;

        public RawLoop()
        {
            shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            // A shader that did not compile (or no GL context) comes back without locations; say so rather than crash on them.
            if (shader.Locs == null || !Raylib.IsShaderValid(shader))
                throw new InvalidOperationException("the raylib loop's shader did not load: no GL context, or the GLSL failed to compile (see raylib's log)");
            shader.Locs[6] = Raylib.GetShaderLocation(shader, "u_mvp");
            shader.Locs[12] = Raylib.GetShaderLocation(shader, "_Color");
            shader.Locs[15] = Raylib.GetShaderLocation(shader, "_MainTex");
            for (var i = 0; i < Materials; i++)
            {
                materials[i] = Raylib.LoadMaterialDefault();
                materials[i].Shader = shader;
                Color32 c = Palette(i);
                materials[i].Maps[0].Color = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
            }
            mesh = Raylib.GenMeshCube(1f, 1f, 1f);
            for (var i = 0; i < Count; i++)
            {
                var p = Place(i);
                // raylib is right-handed: the engine's z turns around.
                transforms[i] = System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateTranslation(p.x, p.y, -p.z));
            }
            target = Raylib.LoadRenderTexture(Width, Height);
            camera = new Camera3D(new System.Numerics.Vector3(0, 0, 30), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
        }

        /// <summary>Mean milliseconds per frame over <paramref name="frames"/> frames.</summary>
        public double Time(int frames)
        {
            Rlgl.SetClipPlanes(0.3, 200);
            var watch = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.BeginMode3D(camera);
                for (var i = 0; i < Count; i++)
                    Raylib.DrawMesh(mesh, materials[i % Materials], transforms[i]);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, Width, -Height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
                Raylib.EndDrawing();
            }
            watch.Stop();
            return watch.Elapsed.TotalMilliseconds / frames;
        }

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadMesh(mesh);
            Raylib.UnloadShader(shader);
        }
    }

    private static Vector3 Place(int i) => new((i % 40 - 19.5f) * 1.5f, (i / 40 % 25 - 12f) * 1.2f, (i / 1000) * 2f);

    private static Color Palette(int i) => new(0.3f + 0.7f * (i % 5) / 4f, 0.3f + 0.7f * (i / 5 % 4) / 3f, 0.6f, 1f);

    private static EngineMesh Cube()
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (var axis = 0; axis < 3; axis++)
        {
            foreach (var sign in new[] { -1f, 1f })
            {
                var n = Vector3.zero;
                n[axis] = sign;
                var u = Vector3.zero;
                u[(axis + 1) % 3] = 0.5f;
                var w = Vector3.zero;
                w[(axis + 2) % 3] = 0.5f;
                var b = v.Count;
                foreach (var (su, sw) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    v.Add(n * 0.5f + u * su + w * sw);
                    uv.Add(new Vector2((su + 1f) / 2f, (sw + 1f) / 2f));
                }
                // Clockwise seen from outside, the engine's front-face rule.
                var face = Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]);
                tris.AddRange(Vector3.Dot(face, n) > 0f ? [b, b + 1, b + 2, b, b + 2, b + 3] : [b, b + 2, b + 1, b, b + 3, b + 2]);
            }
        }
        var mesh = new EngineMesh { name = "cube", vertices = [.. v], uv = [.. uv] };
        mesh.triangles = [.. tris];
        return mesh;
    }
}
