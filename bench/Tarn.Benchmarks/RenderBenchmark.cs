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
/// (the frame's fixed cost: clears and the copy to the window). Frame times are means over
/// timed frames after warm-up; allocations are the managed bytes of the main thread per engine frame.
/// Run with <c>--render [frames]</c>; it opens one window after the other.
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

    public static void Run(int frames)
    {
        var (engineMs, bytes, draws, switches, culledMs, emptyMs) = Engine(frames);
        var rawMs = Raw(frames);
        Console.WriteLine($"render: raylib loop {rawMs:F3} ms/frame; engine {engineMs:F3} ms/frame = {engineMs / rawMs:F2}x (goal <= 1.3x)");
        Console.WriteLine($"render: engine allocates {bytes:F1} managed bytes per steady frame (goal 0); {draws} draw calls, {switches} program switches per frame");
        Console.WriteLine($"render: camera facing away {culledMs:F3} ms/frame = {100 * culledMs / engineMs:F1} % of the full frame (goal <= 10 %)");
        Console.WriteLine($"render: frame without renderers {emptyMs:F3} ms; above it, culled {culledMs - emptyMs:F3} ms = {100 * (culledMs - emptyMs) / (engineMs - emptyMs):F1} % of the drawn {engineMs - emptyMs:F3} ms");
    }

    private static (double Ms, double Bytes, int Draws, int Switches, double CulledMs, double EmptyMs) Engine(int frames)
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

            var ms = SceneBench.Time(engine, frames, Warmup, null, out var bytes);
            var draws = Graphics.drawCallsLastFrame;
            var switches = Graphics.programSwitchesLastFrame;
            camera.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            var culled = SceneBench.Time(engine, frames, Warmup, null, out _);
            foreach (var so in cubes)
                TarnEngine.Object.DestroyImmediate(so);
            var empty = SceneBench.Time(engine, frames, Warmup, null, out _);
            return (ms, bytes, draws, switches, culled, empty);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private static unsafe double Raw(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "raylib render bench");
        Raylib.SetTargetFPS(0);
        try
        {
            var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            shader.Locs[6] = Raylib.GetShaderLocation(shader, "u_mvp");
            shader.Locs[12] = Raylib.GetShaderLocation(shader, "_Color");
            shader.Locs[15] = Raylib.GetShaderLocation(shader, "_MainTex");
            var materials = new Raylib_cs.Material[Materials];
            for (var i = 0; i < Materials; i++)
            {
                materials[i] = Raylib.LoadMaterialDefault();
                materials[i].Shader = shader;
                Color32 c = Palette(i);
                materials[i].Maps[0].Color = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
            }
            var mesh = Raylib.GenMeshCube(1f, 1f, 1f);
            var transforms = new System.Numerics.Matrix4x4[Count];
            for (var i = 0; i < Count; i++)
            {
                var p = Place(i);
                // raylib is right-handed: the engine's z turns around.
                transforms[i] = System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateTranslation(p.x, p.y, -p.z));
            }
            var target = Raylib.LoadRenderTexture(Width, Height);
            var camera = new Camera3D(new System.Numerics.Vector3(0, 0, 30), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
            Rlgl.SetClipPlanes(0.3, 200);
            void Frame()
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
            for (var i = 0; i < Warmup; i++)
                Frame();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
                Frame();
            watch.Stop();
            Raylib.UnloadRenderTexture(target);
            return watch.Elapsed.TotalMilliseconds / frames;
        }
        finally
        {
            Raylib.CloseWindow();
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
