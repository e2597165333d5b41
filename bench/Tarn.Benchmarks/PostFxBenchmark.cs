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
/// <c>--postfx [frames]</c>.
/// </summary>
public static class PostFxBenchmark
{
    private const int Warmup = 30;

    private static readonly string[] ShaderFiles =
    [
        "imagefx_uber.shader", "imagefx_bloom.shader", "imagefx_depth_of_field.shader", "imagefx_lut_blend.shader",
        "imagefx_radial_blur.shader", "imagefx_tilt_shift.shader",
    ];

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

    public static void Run(int frames)
    {
        using var host = SceneBench.OpenWindow("tarn post-effect bench");
        var engine = Engine.Start(host);
        try
        {
            var content = ContentShaders();
            foreach (var file in ShaderFiles)
                EngineShader.Parse(File.ReadAllText(Path.Combine(content, file)), file);
            GameQualitySettings.SetGameQuality(GameQualitySettings.QualityArtist);
            var shader = EngineShader.Parse(CubeShader, "Bench/Unlit");
            var cube = Cube();
            for (var i = 0; i < 400; i++)
            {
                var m = new EngineMaterial(shader);
                m.SetColor("_Color", new Color((i % 7) / 6f, (i % 5) / 4f, (i % 3) / 2f, 1f));
                var so = new SceneObject("cube" + i);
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
            profile.userLut.settings.lut = UserLutComponent.GetDefaultLut();
            profile.colorTint.settings.tintColor = new Color(0.9f, 0.95f, 1.1f, 1f);

            pp.enabled = false;
            var off = SceneBench.Time(engine, frames, Warmup, null, out _);
            Console.WriteLine($"postfx: stack off {off:F2} ms/frame");
            pp.enabled = true;
            (string name, PostEffectModel model)[] effects =
            [
                ("bloom", profile.bloom), ("depth of field", profile.depthOfField), ("radial blur", profile.radialBlur),
                ("tilt-shift", profile.tiltShiftBlur), ("user LUT", profile.userLut), ("colour tint", profile.colorTint),
                ("vignette", profile.vignette),
            ];
            foreach (var (name, model) in effects)
            {
                model.enabled = true;
                var t = SceneBench.Time(engine, frames, Warmup, null, out var b);
                Console.WriteLine($"postfx: {name} alone {t:F2} ms/frame = {t / off:F2}x the stack off; {b:F1} managed bytes per frame");
                model.enabled = false;
            }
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
        mesh.triangles = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];
        return mesh;
    }
}
