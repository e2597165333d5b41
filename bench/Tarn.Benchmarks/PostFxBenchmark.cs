/*
 * Times frames of a fixed cube scene while switching post effects on and off. Run and RunPaired
 * both open a window, start an engine and call BuildScene, then differ in how they measure: Run
 * takes each case once in sequence, while RunPaired interleaves short blocks of all cases over
 * many rounds. The cases share one camera, one effect stack and one profile, and differ only in
 * which enabled flags are set. Each case therefore has to put its flags back before the next one
 * starts. The engine is shut down in a finally block, which runs before the window host is
 * disposed.
 */
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;
using EngineMaterial = TarnEngine.Material;
using EngineMesh = TarnEngine.Mesh;
using EngineShader = TarnEngine.Shader;
using Color = TarnEngine.Color;

namespace Tarn.Benchmarks;

/// <summary>
/// The post-effect stack on a camera drawing 400 lit-less cubes at 1280×720 in a window (run under
/// Xvfb): frame time with the stack off, with each effect alone, and with all of them, as ratios of
/// the frame without the stack; managed bytes per steady frame with everything on. Run with
/// <c>--postfx [frames]</c>. <c>--postfx-paired [rounds]</c> alternates every case in one process in blocks of
/// frames, against the same frame with one plain full-screen copy (<see cref="FullScreenCopy"/>).
/// </summary>
public static class PostFxBenchmark
{
    private const int Warmup = 30;

    /// <summary>
    /// File names under content/shaders, read by BuildScene; a missing one makes File.ReadAllText
    /// throw before anything is timed.
    /// </summary>
    private static readonly string[] ShaderFiles =
    [
        "imagefx_uber.shader", "imagefx_bloom.shader", "imagefx_depth_of_field.shader", "imagefx_lut_blend.shader",
        "imagefx_radial_blur.shader", "imagefx_tilt_shift.shader",
    ];

    /// <summary>
    /// Reads only a position and writes one flat colour, so the cubes stay cheap to shade and their
    /// mesh needs neither normals nor texture coordinates.
    /// </summary>
    private const string CubeShader = """
        // shader: Bench/Unlit
        // pass: P
        #vertex
        #version 330
        layout(location = 0) in vec3 a_position;
        uniform mat4 u_mvp;
        void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        #fragment
        #version 330
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        """;

    /// <summary>
    /// Timed frames per case and round; both the time and the byte totals are divided by it.
    /// </summary>
    private const int Block = 10;
    /// <summary>
    /// Untimed frames after a switch, so one visit to a case runs 3 + 10 = 13 frames.
    /// </summary>
    private const int Settle = 3;

    public static void Run(int frames)
    {
        using var host = SceneBench.OpenWindow("tarn post-effect bench");
        var engine = Engine.Start(host);
        try
        {
            var (_, pp, profile) = BuildScene();
            // The frame without the stack is measured first because each later ratio divides by
            // it: 3 ms against 2 ms prints 1.50x.
            pp.enabled = false;
            var off = SceneBench.Time(engine, frames, Warmup, null, out _);
            Console.WriteLine($"postfx: stack off {off:F2} ms/frame");
            pp.enabled = true;
            var effects = Effects(profile);
            // Each pass switches its own effect on and off again. "Alone" therefore depends on a
            // new profile starting with its effects disabled.
            foreach (var (name, model) in effects)
            {
                model.enabled = true;
                var t = SceneBench.Time(engine, frames, Warmup, null, out var b);
                Console.WriteLine($"postfx: {name} alone {t:F2} ms/frame = {t / off:F2}x the stack off; {b:F1} managed bytes per frame");
                model.enabled = false;
            }
            // Radial blur stays out, which leaves six of the seven effects on; it gets its turn
            // below in place of tilt-shift.
            foreach (var (_, model) in effects)
            {
                if (model is not RadialBlurModel)
                    model.enabled = true;
            }
            var all = SceneBench.Time(engine, frames, Warmup, null, out var bytes);
            Console.WriteLine($"postfx: bloom, depth of field, tilt-shift, LUT, tint, vignette {all:F2} ms/frame = {all / off:F2}x; {bytes:F1} managed bytes per steady frame (goal 0)");
            profile.tiltShiftBlur.enabled = false;
            profile.radialBlur.enabled = true;
            var allRadial = SceneBench.Time(engine, frames, Warmup, null, out var bytesRadial);
            Console.WriteLine($"postfx: the same with radial blur for tilt-shift {allRadial:F2} ms/frame = {allRadial / off:F2}x; {bytesRadial:F1} managed bytes per steady frame");
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Every case in turn for a block of frames (the first few after a switch untimed), round after round: the
    /// median per-frame time of each case, the median of its per-round ratio to the plain copy and to the frame
    /// without any post step, and the managed bytes of its timed frames.
    /// </summary>
    public static void RunPaired(int rounds)
    {
        using var host = SceneBench.OpenWindow("tarn post-effect bench");
        var engine = Engine.Start(host);
        try
        {
            var (camera, pp, profile) = BuildScene();
            var copy = camera.sceneObject.AddComponent<FullScreenCopy>();
            var effects = Effects(profile);
            // Enter expects everything to be off and Leave must restore that. The first two
            // positions are fixed, because the ratios below divide by case 0 (no post step) and
            // case 1 (plain copy); new cases belong after them.
            var cases = new List<(string Name, Action Enter, Action Leave)>
            {
                ("no post step", () => { }, () => { }),
                ("plain full-screen copy (baseline)", () => copy.enabled = true, () => copy.enabled = false),
                ("stack on, every effect off (it switches itself off)", () => pp.enabled = true, () => pp.enabled = false),
            };
            // The loop variables are new on each pass, so each pair of lambdas keeps its own
            // model.
            foreach (var (name, model) in effects)
                cases.Add((name, () => { pp.enabled = true; model.enabled = true; }, () => { model.enabled = false; pp.enabled = false; }));
            cases.Add(("bloom, depth of field, tilt-shift, LUT, tint, vignette", () =>
            {
                pp.enabled = true;
                // Assigns the flag for all effects, so radial blur is explicitly off rather than
                // assumed to be.
                foreach (var (_, model) in effects)
                    model.enabled = model is not RadialBlurModel;
            }, () =>
            {
                foreach (var (_, model) in effects)
                    model.enabled = false;
                pp.enabled = false;
            }));
            // Case 0 has an empty Enter, so the copy and the stack must both be off before the
            // first round.
            copy.enabled = false;
            pp.enabled = false;

            int n = cases.Count;
            var ms = new double[n][];
            var bytes = new long[n];
            for (int c = 0; c < n; c++)
                ms[c] = new double[rounds];
            // Rounds -2 and -1 run every case in full as a warm-up, and their figures are dropped.
            for (int r = -2; r < rounds; r++)
            {
                for (int c = 0; c < n; c++)
                {
                    cases[c].Enter();
                    for (int i = 0; i < Settle; i++)
                        engine.Step();
                    // Counts allocations of the current thread only. The reading is taken after
                    // the settling frames and closed before Leave, so switching a case does not
                    // add to its bytes.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    for (int i = 0; i < Block; i++)
                        engine.Step();
                    double t = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Block;
                    long b = GC.GetAllocatedBytesForCurrentThread() - before;
                    cases[c].Leave();
                    // Comes after Leave, so warm-up rounds restore the flags too, and before the
                    // stores, where a negative r would be out of range.
                    if (r < 0)
                        continue;
                    ms[c][r] = t;
                    bytes[c] += b;
                }
            }
            Console.WriteLine($"postfx paired: {rounds} rounds of {Block} timed frames per case, {Screen.width}x{Screen.height}");
            for (int c = 0; c < n; c++)
            {
                // Ratios are formed within a round, so a slowdown that hits a whole round cancels
                // out: 4 ms against 2 ms and 6 ms against 3 ms both give 2x. Case 1 compared with
                // itself gives exactly 1.
                var toCopy = new double[rounds];
                var toNone = new double[rounds];
                for (int r = 0; r < rounds; r++)
                {
                    toCopy[r] = ms[c][r] / ms[1][r];
                    toNone[r] = ms[c][r] / ms[0][r];
                }
                Console.WriteLine(
                    $"postfx paired: {cases[c].Name,-56} {Median(ms[c]),6:F2} ms  / copy {Median(toCopy):F2}x ({toCopy.Min():F2}-{toCopy.Max():F2})"
                    + $"  / none {Median(toNone):F2}x  {(double)bytes[c] / (rounds * Block):F1} B per frame");
            }
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Sorts a copy because the caller pairs times by round: sorting ms[0] in place while printing
    /// the first case would mismatch the ratios of all later ones. An even count takes the upper
    /// middle value, so four values give the third smallest. An empty array throws, so at least one
    /// round is needed.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// The order here is the order of the report. The models are the profile's own objects, so
    /// setting enabled on one changes what the stack draws.
    /// </summary>
    private static (string Name, PostEffectModel Model)[] Effects(PostEffectProfile profile) =>
    [
        ("bloom", profile.bloom), ("depth of field", profile.depthOfField), ("radial blur", profile.radialBlur),
        ("tilt-shift", profile.tiltShiftBlur), ("user LUT", profile.userLut), ("colour tint", profile.colorTint),
        ("vignette", profile.vignette),
    ];

    /// <summary>
    /// Builds the scene both runs share and hands back the three objects they switch. The stack and
    /// effects are left as created, so callers set the flags themselves.
    /// </summary>
    private static (Camera Camera, PostEffectBehaviour Stack, PostEffectProfile Profile) BuildScene()
    {
        var content = ContentShaders();
        // The parsed shaders are not kept here, so the calls matter only for what Parse does with
        // them; they run before the effect stack is created.
        foreach (var file in ShaderFiles)
            EngineShader.Parse(File.ReadAllText(Path.Combine(content, file)), file);
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityArtist);
        var shader = EngineShader.Parse(CubeShader, "Bench/Unlit");
        var cube = Cube();
        for (var i = 0; i < 400; i++)
        {
            // One material per cube, 400 in all, although the colours repeat after 7 × 5 × 3 = 105
            // cubes. Cube 8 gets (1/6, 3/4, 1).
            var m = new EngineMaterial(shader);
            m.SetColor("_Color", new Color((i % 7) / 6f, (i % 5) / 4f, (i % 3) / 2f, 1f));
            var so = new SceneObject("cube" + i);
            // A 20 × 20 grid with 1.5 units between centres, x from -14.25 to 14.25 and z from 0
            // to 28.5. Cube 45 is column 5, row 2, so it stands at x = -6.75, z = 3; the row
            // relies on integer division.
            so.transform.position = new Vector3((i % 20 - 9.5f) * 1.5f, 0.5f, (i / 20) * 1.5f);
            so.AddComponent<MeshFilter>().sharedMesh = cube;
            so.AddComponent<MeshRenderer>().sharedMaterial = m;
        }
        var camera = SceneBench.AddCamera(new Vector3(0f, 8f, -14f));
        camera.transform.rotation = Quaternion.Euler(25f, 0f, 0f);
        camera.allowHDR = false;
        var pp = camera.sceneObject.AddComponent<PostEffectBehaviour>();
        var profile = new PostEffectProfile();
        pp.SetProfile(profile);
        // Only the LUT and the tint get settings here; the other effects run with what a new
        // profile holds.
        profile.userLut.settings.lut = UserLutComponent.GetDefaultLut();
        profile.colorTint.settings.tintColor = new Color(0.9f, 0.95f, 1.1f, 1f);
        return (camera, pp, profile);
    }

    /// <summary>
    /// Climbs from the program's folder to the nearest parent that contains content/shaders, so the
    /// build output can sit at any depth below it. If the root is passed without a match, the path
    /// falls back to the working directory.
    /// </summary>
    private static string ContentShaders()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !Directory.Exists(Path.Combine(folder.FullName, "content", "shaders")))
            folder = folder.Parent;
        return Path.Combine(folder?.FullName ?? ".", "content", "shaders");
    }

    private static EngineMesh Cube()
    {
        Vector3[] v =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];
        var mesh = new EngineMesh { name = "cube", vertices = v };
        // Twelve triangles over eight shared corners, two per face. For each triangle the cross
        // product of its first two edges points outwards: 0, 2, 1 on the back face gives (0, 0,
        // -1). Swapping two indices would turn that triangle inside out.
        mesh.triangles = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];
        return mesh;
    }
}
