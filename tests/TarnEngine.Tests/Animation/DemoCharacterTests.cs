/*
 * Runs the demo content end to end: it packs the source files into a bundle in memory, loads the
 * character template from it, and lets the engine step the instance through idle, walk and back.
 * ContentRoot finds the files on disk, LoadDemo builds and reopens the bundle, and the single test
 * drives the result. The test therefore depends on the content folder as well as on the code, and
 * a change to the clips, the controller or the template can break it.
 */
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Animation;

/// <summary>The demo character of the content folder, loaded from a bundle of its source files.</summary>
public sealed class DemoCharacterTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Climbs from the test binaries to the directory that holds Tarn.slnx, so the result does not
    /// depend on the build output depth or the working directory.
    /// </summary>
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("The repository root was not found above the test binaries.");
    }

    private static AssetBundle LoadDemo()
    {
        var root = ContentRoot();
        var w = new AssetBundleWriter("demo.k");
        // Takes only the files directly in the folder, and lowercases the names because the bundle
        // is addressed by lowercase paths below.
        foreach (var file in Directory.GetFiles(Path.Combine(root, "Animations")))
            w.AddSource("animations/" + Path.GetFileName(file).ToLowerInvariant(), File.ReadAllBytes(file));
        w.AddSource("templates/demo_character.prefab.json", File.ReadAllBytes(Path.Combine(root, "templates/demo_character.prefab.json")));
        using var m = new MemoryStream();
        w.Write(m);
        return AssetBundle.LoadFromMemory(m.ToArray())!;
    }

    [Fact]
    public void The_demo_character_idles_walks_its_circle_on_a_trigger_and_looks_at_the_moving_target()
    {
        var bundle = LoadDemo();
        try
        {
            Assert.IsType<AnimatorOverrideController>(bundle.LoadAsset("animations/demo_character_fast.overridecontroller"));
            var template = bundle.LoadAsset<SceneObject>("templates/demo_character.prefab.json");
            // Problems met while loading are collected by the engine, so they are reported here
            // with their message before a later assertion fails less clearly.
            foreach (var e in engine.Errors)
                Assert.Fail(e.Message);
            var rig = Object.Instantiate(template!);
            var character = rig.transform.Find("DemoCharacter")!;
            var animator = character.GetComponent<Animator>()!;
            var target = rig.transform.Find("LookTarget")!;
            var look = character.sceneObject.AddComponent<LookAtHandler>();
            look.Follow = target;
            look.Clamp = 0.5f;

            engine.Step(150);
            Assert.Empty(engine.Errors);
            Assert.True(animator.isInitialized);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
            // Measures the distance from the origin in the ground plane: the rig should be on its
            // circle of radius 3.
            Assert.Equal(3f, new Vector2(rig.transform.position.x, rig.transform.position.z).magnitude, 1);

            animator.SetTrigger("ToWalk");
            engine.Step();
            Assert.True(animator.IsInTransition(0));
            // Thirty steps are half a second, by which time the blend into walk has to be over.
            engine.Step(30);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk"));

            animator.SetTrigger("ToIdle");
            engine.Step(30);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

            // The head turns toward the swaying target, never more than the clamp's 90 degrees from the body.
            var head = character.Find("Hips/Spine/Chest/Neck/Head")!;
            var toTarget = target.position - head.position;
            Assert.True(Vector3.Angle(head.forward, toTarget) < 5f, $"head is {Vector3.Angle(head.forward, toTarget)} degrees off");
            // The handler is called many times over the run, so only the distinct layers are
            // compared.
            Assert.Equal([0], look.Layers.Distinct());
        }
        finally
        {
            // Unloads the bundle even when an assertion fails, so that its assets do not outlive
            // the test.
            bundle.Unload(true);
        }
    }
}
