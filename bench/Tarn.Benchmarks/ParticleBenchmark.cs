/*
 * Builds two equal particle loads that share one material, warms up each, times them in short
 * alternating rounds, then prints medians, ratios and allocated bytes. Run drives everything: the
 * particle systems advance inside the engine's own frames, while HandLoop does its work only
 * through the callback handed to SceneBench.Time. Before each timing the systems must be switched
 * on or off to suit the side being measured, or both loads would land in the same frames. Place
 * gives both sides the same centres, and HandLoop repeats the systems' settings as literals, so
 * the two must be changed together.
 */
using TarnEngine;
using TarnEngine.Rendering;
using EngineMaterial = TarnEngine.Material;
using EngineMesh = TarnEngine.Mesh;
using EngineShader = TarnEngine.Shader;
using Color = TarnEngine.Color;

namespace Tarn.Benchmarks;

/// <summary>
/// 20 particle systems of 500 live particles each, simulated and drawn at 1280×720 in a window (run
/// under Xvfb), against a hand-written loop that moves the same number of billboards, writes them into
/// 20 meshes of the same layout and draws them with the same material through the same pipeline.
/// Both sides run whole engine frames in one window, alternating in blocks (the systems switched off while the
/// loop runs), so the ratio is the systems' cost over the plain loop's under the same machine speed.
/// Run with <c>--particles [frames]</c>.
/// </summary>
public static class ParticleBenchmark
{
    private const int Systems = 20;
    private const int PerSystem = 500;
    private const int Warmup = 120;
    private const float Lifetime = 2f;
    private const int Block = 10;

    public static void Run(int frames)
    {
        // Declared outside the try, so the window is disposed only after the finally block has
        // shut the engine down.
        using var host = SceneBench.OpenWindow("tarn particle bench");
        var engine = Engine.Start(host);
        try
        {
            var shader = EngineShader.Parse(File.ReadAllText(RepositoryFile("content/shaders/particle.shader")), "particle.shader");
            var material = new EngineMaterial(shader) { name = "particles" };
            material.SetColor("_TintColor", Color.white);
            material.SetFloat("_Soft", 1f);
            SceneBench.AddCamera(new Vector3(0f, 0f, -30f));

            var hand = new HandLoop(material);
            var systems = new List<ParticleSystem>();
            for (var i = 0; i < Systems; i++)
            {
                var so = new SceneObject("fx" + i);
                so.transform.position = Place(i);
                var ps = so.AddComponent<ParticleSystem>();
                ps.maxParticles = PerSystem;
                ps.startLifetime = Lifetime;
                // Gives 500 a second, twice the 250 that would just replace particles living 2 s.
                // The maxParticles cap therefore holds the count near 500 instead of the rate
                // leaving it short.
                ps.rateOverTime = PerSystem / Lifetime * 2f;
                // Speed, size, gravity and radius reappear in HandLoop as dir * 2, corner offsets
                // of 0.15 (half of 0.3), 0.981 and dir * 0.2. Changing one side alone makes the
                // ratio compare different work.
                ps.startSpeed = 2f;
                ps.startSize = 0.3f;
                ps.gravityModifier = 0.1f;
                ps.shapeType = ParticleSystemShapeType.Sphere;
                ps.shapeRadius = 0.2f;
                ps.simulationSpace = ParticleSystemSimulationSpace.World;
                so.AddComponent<ParticleSystemRenderer>().sharedMaterial = material;
                systems.Add(ps);
            }
            Action<bool> showSystems = on =>
            {
                foreach (var ps in systems)
                    ps.sceneObject.SetActive(on);
            };
            Action<int> handFrame = _ => hand.Frame();
            // The systems are already active here, so this first run fills them with particles;
            // the hand loop gets its own warm-up once they are off.
            SceneBench.Time(engine, 1, Warmup, null, out _);
            showSystems(false);
            SceneBench.Time(engine, 1, Warmup, handFrame, out _);
            // Blocks of the systems' frames and of the hand loop's frames alternate (the systems switched off meanwhile).
            int rounds = Math.Max(frames / Block, 3);
            var engineRounds = new double[rounds];
            var handRounds = new double[rounds];
            var ratios = new double[rounds];
            var live = 0;
            for (var r = 0; r < rounds; r++)
            {
                showSystems(true);
                engineRounds[r] = SceneBench.Time(engine, Block, 1, null, out _);
                // Counted in the last round only, and before the systems are switched off, so the
                // figure describes running systems.
                if (r == rounds - 1)
                {
                    foreach (var ps in systems)
                        live += ps.particleCount;
                }
                showSystems(false);
                handRounds[r] = SceneBench.Time(engine, Block, 1, handFrame, out _);
                // Each ratio pairs two neighbouring blocks. The printed median is taken over
                // these, so it can differ from the quotient of the two median times.
                ratios[r] = engineRounds[r] / handRounds[r];
            }
            // Allocation over steady runs of each: switching the systems on and off between blocks is not a frame's own.
            SceneBench.Time(engine, frames, Warmup, handFrame, out var handBytes);
            showSystems(true);
            // The systems' run comes last, so the draw-call count printed below belongs to their
            // frames and not to the hand loop's.
            SceneBench.Time(engine, frames, Warmup, null, out var engineBytes);
            hand.Destroy();
            var engineMs = Median(engineRounds);
            var handMs = Median(handRounds);
            Console.WriteLine($"particles: paired over {rounds} rounds of {Block} frames: hand-written loop {handMs:F3} ms/frame ({handBytes:F1} B/frame); systems {engineMs:F3} ms/frame; ratio median {Median(ratios):F2}x (min {ratios.Min():F2}x, max {ratios.Max():F2}x; goal <= 1.5x)");
            Console.WriteLine($"particles: systems allocate {engineBytes:F1} managed bytes per steady frame (goal 0); {live} live particles, {Graphics.drawCallsLastFrame} draw calls");
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, which leaves the caller's rounds in order. An even length yields the upper
        // middle value: index 2 of 4.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Five columns 6 apart and, for 20 systems, four rows 5 apart, centred on the origin: 0 lands
    /// at (-12, -7.5) and 19 at (12, 7.5). The row uses integer division, so 7 is in row 1.
    /// </summary>
    private static Vector3 Place(int i) => new((i % 5 - 2) * 6f, (i / 5 - 1.5f) * 5f, 0f);

    private static string RepositoryFile(string relative)
    {
        // Climbs from the binaries' folder to the first ancestor holding the solution file. Parent
        // is null at the drive root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
                return Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException("the repository root is not above the benchmark", relative);
    }

    /// <summary>The baseline: fixed arrays of live billboards that respawn when they die, written into meshes by hand.</summary>
    private sealed class HandLoop
    {
        private readonly EngineMaterial material;
        private readonly EngineMesh[] meshes = new EngineMesh[Systems];
        private readonly Vector3[][] pos = new Vector3[Systems][];
        private readonly Vector3[][] vel = new Vector3[Systems][];
        private readonly float[][] age = new float[Systems][];
        /// <summary>
        /// One xorshift state serves every system, and the fixed start repeats the same sequence
        /// each run. It must not be zero, since zero would only produce zeros.
        /// </summary>
        private uint seed = 12345;

        public HandLoop(EngineMaterial material)
        {
            this.material = material;
            for (var s = 0; s < Systems; s++)
            {
                pos[s] = new Vector3[PerSystem];
                vel[s] = new Vector3[PerSystem];
                age[s] = new float[PerSystem];
                for (var i = 0; i < PerSystem; i++)
                    Spawn(s, i, i * Lifetime / PerSystem);
                var quads = PerSystem * 4;
                var m = meshes[s] = new EngineMesh { name = "hand" + s };
                m.vertices = new Vector3[quads];
                m.uv = new Vector2[quads];
                m.uv2 = new Vector2[quads];
                m.colors = new Color[quads];
                var tris = new int[PerSystem * 6];
                // Four vertices and two triangles per particle; the second quad gets 4, 5, 6 and
                // 6, 7, 4. The indices never change, so Frame leaves them alone.
                for (int q = 0, v = 0; q < PerSystem; q++, v += 4)
                {
                    tris[q * 6] = v;
                    tris[q * 6 + 1] = v + 1;
                    tris[q * 6 + 2] = v + 2;
                    tris[q * 6 + 3] = v + 2;
                    tris[q * 6 + 4] = v + 3;
                    tris[q * 6 + 5] = v;
                }
                m.triangles = tris;
            }
        }

        public void Frame()
        {
            var dt = TarnEngine.Time.deltaTime;
            var g = new Vector3(0f, -0.981f * dt, 0f);
            for (var s = 0; s < Systems; s++)
            {
                var p = pos[s];
                var v = vel[s];
                var a = age[s];
                var m = meshes[s];
                // These arrays are filled in place and never assigned back, so the loop relies on
                // the getters returning the mesh's own storage.
                var verts = m.vertices;
                var uv = m.uv;
                var off = m.uv2;
                var colors = m.colors;
                Vector3 min = p[0], max = p[0];
                for (var i = 0; i < PerSystem; i++)
                {
                    a[i] += dt;
                    // A respawned particle still takes this frame's gravity and movement below,
                    // and keeps none of the time by which it overran its lifetime.
                    if (a[i] >= Lifetime)
                        Spawn(s, i, 0f);
                    v[i] += g;
                    p[i] += v[i] * dt;
                    var k = i * 4;
                    // All four corners sit at the particle's centre; only the offsets in uv2 tell
                    // them apart.
                    verts[k] = verts[k + 1] = verts[k + 2] = verts[k + 3] = p[i];
                    colors[k] = colors[k + 1] = colors[k + 2] = colors[k + 3] = Color.white;
                    off[k] = new Vector2(-0.15f, -0.15f);
                    off[k + 1] = new Vector2(-0.15f, 0.15f);
                    off[k + 2] = new Vector2(0.15f, 0.15f);
                    off[k + 3] = new Vector2(0.15f, -0.15f);
                    uv[k] = new Vector2(0f, 0f);
                    uv[k + 1] = new Vector2(0f, 1f);
                    uv[k + 2] = new Vector2(1f, 1f);
                    uv[k + 3] = new Vector2(1f, 0f);
                    min = Vector3.Min(min, p[i]);
                    max = Vector3.Max(max, p[i]);
                }
                // The padding adds 0.25 on each side, enough for a corner 0.15 by 0.15 from its
                // centre, which is about 0.21 away at any rotation.
                m.bounds = new Bounds((min + max) * 0.5f, max - min + new Vector3(0.5f, 0.5f, 0.5f));
                m.MarkModified();
                Graphics.DrawMesh(m, Matrix4x4.identity, material, 0);
            }
        }

        public void Destroy()
        {
            foreach (var m in meshes)
                TarnEngine.Object.DestroyImmediate(m);
        }

        private void Spawn(int s, int i, float startAge)
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            // The low 16 bits give a height from -1 up to just under 1 and the high 16 an angle
            // below a full turn. Uniform height with radius sqrt(1 - z * z) spreads directions
            // evenly over the sphere.
            var z = (seed & 0xFFFF) / 32768f - 1f;
            var t = (seed >> 16) / 65536f * MathF.PI * 2f;
            var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var dir = new Vector3(MathF.Cos(t) * r, MathF.Sin(t) * r, z);
            pos[s][i] = Place(s) + dir * 0.2f;
            vel[s][i] = dir * 2f;
            age[s][i] = startAge;
        }
    }
}
