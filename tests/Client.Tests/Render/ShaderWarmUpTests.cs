/*
 * Follows the shader warm-up from loading the bundle to drawing its materials. Small shader and
 * material assets are packed into a test bundle, and module.Init() runs as a routine while env
 * steps the frames. The module's drawMesh is replaced by a recorder, so no GPU is needed and the
 * tests can count draws by material, camera and frame. HasInitCompleted and ShadersPending are
 * separate answers: a warm-up can end without having initialised anything.
 */
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Render;

public sealed class ShaderWarmUpTests : IDisposable
{
    private const string Bundle = "res/shaders/shaderbundle.k";

    private readonly LoaderEnvironment env = new();
    /// <summary>
    /// Filled by the recorder in Module, in draw order. The frame number lets a test check how many
    /// draws fall between two frames.
    /// </summary>
    private readonly List<(int Frame, Material Material, TarnEngine.Rendering.Camera Camera)> draws = [];

    public void Dispose()
    {
        // The preference outlives the test that sets it and would make later tests skip the
        // bundle.
        Prefs.DeleteKey("LoadOriginalPrefab");
        env.Dispose();
    }

    /// <summary>
    /// Braces have a meaning in an interpolated string, so the empty shader bodies are inserted as
    /// the text "{}".
    /// </summary>
    private static (string, byte[]) ShaderAsset(string path, string name, string keywords = "") => (path, LoaderEnvironment.Text($"""
        // shader: {name}
        // keywords: {keywords}
        // pass: Base
        #vertex
        void main() {"{}"}
        #fragment
        void main() {"{}"}
        """));

    /// <summary>
    /// The material's name is its file name without the suffix: "m/matcap.mat.json" gives "matcap".
    /// Tests pick out draws by that name, which the copies share with their source.
    /// </summary>
    private static (string, byte[]) MaterialAsset(string path, string shaderPath) =>
        (path, LoaderEnvironment.Text("{\"name\": \"" + Path.GetFileName(path).Replace(".mat.json", "", StringComparison.Ordinal) + "\", \"shader\": {\"$asset\": \"" + shaderPath + "\"}}"));

    private static TarnEngine.Rendering.Camera MainCamera()
    {
        var camera = global::Client.Tests.TestCameraRig.Load();
        camera.transform.position = new Vector3(1f, 2f, 3f);
        camera.farClipPlane = 100f;
        return camera;
    }

    private VeskShaderModule Module()
    {
        var module = VeskShaderModule.CreateVeskShaderModule();
        module.drawMesh = (mesh, matrix, material, camera) =>
        {
            Assert.Same(VeskShaderModule.GetDummyMesh(), mesh);
            // The mesh is placed 99 units ahead of the camera, one short of its far plane of 100:
            // z is 3 + 99 = 102. Beyond the far plane it could be culled.
            Assert.Equal(new Vector4(1f, 2f, 102f, 1f), matrix.GetColumn(3));
            draws.Add((Time.frameCount, material, camera));
        };
        return module;
    }

    /// <summary>
    /// Sorted by character code, so that sets compare as text; "_" comes after the capitals, which
    /// puts _RECOLOR_ON last.
    /// </summary>
    private static string Keywords(Material m) => string.Join(" ", m.shaderKeywords.Order(StringComparer.Ordinal));

    [Fact]
    public void The_bundle_fills_the_name_map_and_every_material_is_drawn_with_its_keyword_sets_four_copies_a_frame()
    {
        // Two shaders carry the name Test/Twice, to check that the module's map and Shader.Find
        // settle on the same one.
        env.AddBundle(Bundle, [],
            ShaderAsset("s/first.shader", "Test/Twice"),
            ShaderAsset("s/matcap.shader", "VeskShader/Character/CharacterMatCap", "QUALITY_HIGH QUALITY_LOW _RECOLOR_ON DIRECTIONAL FOG_LINEAR VERTEXLIGHT_ON"),
            ShaderAsset("s/scene.shader", "VeskShader/Scene/SceneCommon"),
            ShaderAsset("s/second.shader", "Test/Twice"),
            MaterialAsset("m/matcap.mat.json", "s/matcap.shader"),
            MaterialAsset("m/scene.mat.json", "s/scene.shader"),
            MaterialAsset("m/plain.mat.json", "s/first.shader"));
        env.WriteManifest();
        var camera = MainCamera();
        var module = Module();

        env.Module.StartRoutine(module.Init());
        env.StepUntil(() => module.HasInitCompleted);

        var twice = module.GetShader("Test/Twice");
        Assert.NotNull(twice);
        Assert.Same(Shader.Find("Test/Twice"), twice);
        Assert.Null(module.GetShader("No/Such"));
        Assert.All(draws, d => Assert.Same(camera, d.Camera));

        // Source, then 4 + 8 + 12 copy draws (every prefix redraws the copies made before it).
        var matcap = draws.Where(d => d.Material.name == "matcap").ToList();
        // Three growing prefixes (DIRECTIONAL, then FOG_LINEAR, then VERTEXLIGHT_ON) times two
        // qualities, with and without recolour, make 12 copies, four per prefix. At four draws a
        // frame the 24 copy draws need at least six frames.
        Assert.Equal(1 + 4 + 8 + 12, matcap.Count);
        // Skips the source's draw. Distinct keeps the first appearance, so the list is in the
        // order the copies were made.
        var copies = matcap.Skip(1).Select(d => d.Material).Distinct().ToList();
        Assert.Equal(
            [
                "DIRECTIONAL QUALITY_HIGH", "DIRECTIONAL QUALITY_HIGH _RECOLOR_ON", "DIRECTIONAL QUALITY_LOW", "DIRECTIONAL QUALITY_LOW _RECOLOR_ON",
                "DIRECTIONAL FOG_LINEAR QUALITY_HIGH", "DIRECTIONAL FOG_LINEAR QUALITY_HIGH _RECOLOR_ON", "DIRECTIONAL FOG_LINEAR QUALITY_LOW",
                "DIRECTIONAL FOG_LINEAR QUALITY_LOW _RECOLOR_ON", "DIRECTIONAL FOG_LINEAR QUALITY_HIGH VERTEXLIGHT_ON",
                "DIRECTIONAL FOG_LINEAR QUALITY_HIGH VERTEXLIGHT_ON _RECOLOR_ON", "DIRECTIONAL FOG_LINEAR QUALITY_LOW VERTEXLIGHT_ON",
                "DIRECTIONAL FOG_LINEAR QUALITY_LOW VERTEXLIGHT_ON _RECOLOR_ON",
            ],
            copies.Select(Keywords));
        // One source material's copies are destroyed one frame after their last draw.
        Assert.All(copies, c => Assert.True(c == null));

        var scene = draws.Where(d => d.Material.name == "scene").ToList();
        // One copy is added per round and the earlier ones are drawn again, so four copies take 1
        // + 2 + 3 + 4 draws after the source's own.
        Assert.Equal(1 + 1 + 2 + 3 + 4, scene.Count);
        Assert.Equal(4, scene.Skip(1).Select(d => d.Material).Distinct().Count());
        Assert.Equal("DIRECTIONAL FOG_LINEAR LIGHTMAP_ON LIGHTMAP_SHADOW_MIXING SHADOW_SCREEN", Keywords(scene[^1].Material));

        var plain = draws.Where(d => d.Material.name == "plain").ToList();
        // A shader with no special handling gets the source and a single copy without keywords.
        Assert.Equal(2, plain.Count);
        Assert.Equal("", Keywords(plain[1].Material));

        // The source's own draw is extra; at most four copies go between two frames.
        var sources = new HashSet<string>();
        // Add returns false for a name already seen, so this drops the first draw of each name,
        // the source's, and keeps the copies'.
        var copyDraws = draws.Where(d => !sources.Add(d.Material.name)).ToList();
        Assert.All(copyDraws.GroupBy(d => d.Frame), g => Assert.True(g.Count() <= 4, $"frame {g.Key}: {g.Count()} copy draws"));
    }

    [Fact]
    public void Drawing_waits_for_a_usable_main_camera_and_goes_on_with_the_waiting_draw()
    {
        env.AddBundle(Bundle, [], ShaderAsset("s/scene.shader", "VeskShader/Scene/SceneCommon"), MaterialAsset("m/scene.mat.json", "s/scene.shader"));
        env.WriteManifest();
        var camera = MainCamera();
        var module = Module();
        env.Module.StartRoutine(module.Init());
        // Stops after the source and at least one copy, well short of the 11 draws in total, so
        // that the camera disappears in the middle of the work.
        env.StepUntil(() => draws.Count >= 2);
        var drawn = draws.Count;

        camera.sceneObject.SetActive(false);
        env.Step(5);
        Assert.False(module.HasInitCompleted);
        // A batch already under way may still finish, hence up to four more draws; after that the
        // count must stand still.
        Assert.InRange(draws.Count, drawn, drawn + 4);
        var whileHidden = draws.Count;
        env.Step(5);
        Assert.Equal(whileHidden, draws.Count);

        camera.sceneObject.SetActive(true);
        env.StepUntil(() => module.HasInitCompleted);
        // The full total shows that the interrupted draw was neither lost nor repeated.
        Assert.Equal(1 + 1 + 2 + 3 + 4, draws.Count);
    }

    [Fact]
    public void A_bundle_without_materials_only_fills_the_map_and_a_missing_bundle_leaves_the_module_uninitialised()
    {
        env.AddBundle(Bundle, [], ShaderAsset("s/scene.shader", "VeskShader/Scene/SceneCommon"));
        env.WriteManifest();
        var module = Module();
        Assert.False(module.ShadersPending);
        env.Module.StartRoutine(module.Init());
        // Starting the routine runs it up to its first wait, so the flag is already up before any
        // frame has passed.
        Assert.True(module.ShadersPending);
        env.StepUntil(() => module.HasInitCompleted);
        Assert.False(module.ShadersPending);
        // The bundle's shaders are found by name, as the post-effect stack finds its own.
        Assert.Same(module.GetShader("VeskShader/Scene/SceneCommon"), Shader.Find("VeskShader/Scene/SceneCommon"));
        Assert.NotNull(module.GetShader("VeskShader/Scene/SceneCommon"));
        // No main camera is made in this test: with no materials to draw, the warm-up finishes
        // without waiting for one.
        Assert.Empty(draws);

        module.UnloadAllShader();
        Assert.Null(module.GetShader("VeskShader/Scene/SceneCommon"));
    }

    [Fact]
    public void Without_the_bundle_the_warm_up_ends_and_the_module_stays_uninitialised()
    {
        env.WriteManifest();
        var module = Module();
        env.Module.StartRoutine(module.Init());
        env.Step(3);
        Assert.False(module.HasInitCompleted);
        // Code waiting for the warm-up to end has to look at this flag, since HasInitCompleted
        // stays false without a bundle.
        Assert.False(module.ShadersPending);
        Assert.Null(module.GetShader("VeskShader/Scene/SceneCommon"));
    }

    [Fact]
    public void Loading_assets_directly_initialises_at_once_without_shaders()
    {
        Prefs.SetInt("LoadOriginalPrefab", 1);
        var module = Module();
        env.Module.StartRoutine(module.Init());
        // No step is taken: on this path Init finishes inside StartRoutine.
        Assert.True(module.HasInitCompleted);
        Assert.Null(module.GetShader("VeskShader/Scene/SceneCommon"));
    }
}
