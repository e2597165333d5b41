/*
 * Checks the scene helpers: shader lookup by name, collider depth, static marking, rebinding of
 * materials, and scaling and queueing of particle systems. Most tests build a small object tree on
 * a fresh engine fixture, call one helper on its root and then look at the nodes to see which were
 * changed and which were left. Shader names carry a new GUID because the lookup remembers its
 * answers for the whole process, and a reused name would return an earlier test's result.
 */
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;

namespace Client.Tests;

public sealed class SceneToolTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Parsing is enough to make the shader known to Shader.Find under its name. The doubled braces
    /// come out as single ones in the text.
    /// </summary>
    private static Shader MakeShader(string name) =>
        Shader.Parse($"// shader: {name}\n// pass: Base\n#vertex\nvoid main() {{}}\n#fragment\nvoid main() {{}}\n", name);

    [Fact]
    public void A_shader_name_is_asked_of_the_engine_once_for_the_whole_run()
    {
        string missing = "Test/Missing-" + Guid.NewGuid().ToString("N");
        Assert.Null(KTool.FindShader(missing));
        Shader loadedLater = MakeShader(missing);
        Assert.NotNull(Shader.Find(missing));
        Assert.Null(KTool.FindShader(missing)); // still remembered as missing

        string present = "Test/Present-" + Guid.NewGuid().ToString("N");
        Shader first = MakeShader(present);
        Assert.Same(first, KTool.FindShader(present));
        // A second shader of the same name replaces the first for the engine's own lookup, but the
        // tool keeps returning the one it cached.
        Shader newer = MakeShader(present);
        Assert.Same(newer, Shader.Find(present));
        Assert.Same(first, KTool.FindShader(present));
        Assert.True(KTool.CacheShaders.ContainsKey(missing));
        Assert.Same(first, KTool.CacheShaders[present]);
        // Keeps the shader reachable up to here, so that it cannot be collected while the test
        // relies on it being findable.
        GC.KeepAlive(loadedLater);
    }

    [Fact]
    public void Collider_centres_below_an_object_move_to_the_given_depth_and_capsules_stay()
    {
        var root = new SceneObject("root");
        root.transform.position = new Vector3(0f, 0f, 2f);
        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(1f, 2f, 0.5f);
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0f, 0f, 3f);
        var sphere = child.AddComponent<SphereCollider>();
        var capsule = child.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0f, 7f);

        // The new centre is the depth minus the sum of the old centre's z and the object's world
        // z. The box gives 10 - (0.5 + 2) = 7.5; the sphere's object stands at 2 + 3 = 5, so it
        // gets 5. The x and y values stay as they were.
        KTool.AdjustCollidersCenterZ(root, 10f);

        Assert.Equal(new Vector3(1f, 2f, 10f - (0.5f + 2f)), box.center);
        Assert.Equal(new Vector3(0f, 0f, 10f - (0f + 5f)), sphere.center);
        Assert.Equal(new Vector3(0f, 0f, 7f), capsule.center);
        TarnEngine.Object.DestroyImmediate(root);
    }

    [Fact]
    public void Marking_static_reaches_every_descendant_and_nothing_above()
    {
        var top = new SceneObject("top");
        var root = new SceneObject("root");
        root.transform.SetParent(top.transform);
        var a = new SceneObject("a");
        a.transform.SetParent(root.transform);
        var b = new SceneObject("b");
        b.transform.SetParent(root.transform);
        var deep = new SceneObject("deep");
        deep.transform.SetParent(a.transform);
        // An inactive object must be reached too, so the walk cannot skip disabled branches.
        deep.SetActive(false);

        KTool.SetStaticRecursively(root);

        Assert.All(new[] { root, a, b, deep }, o => Assert.True(o.isStatic, o.name));
        Assert.False(top.isStatic);
        // Follows the copy down through "a" to "deep", which shows that the static flag is carried
        // over by Instantiate.
        Assert.True(TarnEngine.Object.Instantiate(root).transform.GetChild(0).GetChild(0).sceneObject.isStatic);
    }

    [Fact]
    public void Refreshing_a_renderer_rebinds_its_materials_to_the_live_shaders_of_their_names()
    {
        string name = "Test/Rebind-" + Guid.NewGuid().ToString("N");
        Shader fromBundle = MakeShader(name);
        var bundleMaterial = new Material(fromBundle);
        // After this the material still points to a destroyed shader. The one created next has the
        // same name, so the refresh can only find the live one by name.
        TarnEngine.Object.DestroyImmediate(fromBundle);
        Shader client = MakeShader(name);
        Shader orphan = MakeShader("Test/Orphan-" + Guid.NewGuid().ToString("N"));
        var orphanMaterial = new Material(orphan);
        TarnEngine.Object.DestroyImmediate(orphan);
        var renderer = new SceneObject("r").AddComponent<TarnEngine.Rendering.MeshRenderer>();
        // The empty slot must be passed over without an error, and the material after it must
        // still be handled.
        renderer.sharedMaterials = [bundleMaterial, null, orphanMaterial];

        Quarnel.LoaderFactory.RefreshMaterialsShaders(renderer);

        Assert.Same(client, bundleMaterial.shader);
        Assert.Same(orphan, orphanMaterial.shader); // no live shader of that name: kept
    }

    [Fact]
    public void Particle_systems_below_are_scaled_and_get_the_render_queue_on_their_shared_material()
    {
        var root = new SceneObject("effect");
        var sparks = new SceneObject("sparks");
        sparks.transform.SetParent(root.transform, false);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.startSize = 2f;
        ps.startSpeed = 3f;
        ps.startRotation = 10f;
        var shared = new Material(MakeShader("Test/Fx-" + Guid.NewGuid().ToString("N")));
        sparks.AddComponent<ParticleSystemRenderer>().sharedMaterial = shared;
        var plain = new SceneObject("mesh");
        // The mesh hangs below the particle object but has no particle system of its own, so its
        // material must keep its queue.
        plain.transform.SetParent(sparks.transform, false);
        var meshMaterial = new Material(shared.shader);
        plain.AddComponent<MeshRenderer>().sharedMaterial = meshMaterial;

        KTool.ScaleParticleSystem(root, 2f);
        // Size, speed and rotation are all multiplied by 2, as is the local scale of the particle
        // object. The root has no particle system and keeps its scale of one.
        Assert.Equal((4f, 6f, 20f), (ps.startSize, ps.startSpeed, ps.startRotation));
        Assert.Equal(new Vector3(2f, 2f, 2f), sparks.transform.localScale);
        Assert.Equal(Vector3.one, root.transform.localScale);

        // The old queue is read first because the mesh material's default depends on the shader
        // and is not a fixed number here.
        var before = meshMaterial.renderQueue;
        KTool.SetParticleSystemRenderQueue(root.transform, 3100);
        // The queue is written to the shared material itself, so other renderers using that
        // material would be drawn with it as well.
        Assert.Equal(3100, shared.renderQueue);
        Assert.Equal(before, meshMaterial.renderQueue); // no particle system on that object
    }
}
