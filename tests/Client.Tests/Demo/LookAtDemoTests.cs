/*
 * Loads the built 3D demo scene headless and checks that the character's head tracks a moving
 * target and that the character sets off walking unprompted. For each test the constructor
 * subscribes to the log, opens the bundles, loads the scene and steps two frames; Dispose undoes
 * this. Logged errors collect in a list that both tests expect to be empty. The content build must
 * have run first, as the bundles are read from its output folder.
 */
using Tarn.Tests.Shared;
using TarnEngine;

namespace Client.Tests;

public sealed class LookAtDemoTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly List<AssetBundle> bundles = [];
    private readonly List<string> problems = [];
    /// <summary>
    /// The log event is static and can carry messages raised elsewhere, so OnLog counts a message
    /// only while this mark's IsHere holds.
    /// </summary>
    private readonly FlowMark flow = new();

    public LookAtDemoTests()
    {
        // Subscribed before anything loads, so errors from opening the bundles or the scene count
        // as problems too.
        Application.logMessageReceived += OnLog;
        var package = Path.Combine(RepositoryRoot(), "build", "package", "bundles", "linux");
        foreach (var folder in new[] { "shaders", "res/shaders", "textures", "models", "materials", "animations" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(package, folder), "*.k", SearchOption.AllDirectories))
                bundles.Add(AssetBundle.LoadFromFile(file)!);
        }
        bundles.Add(AssetBundle.LoadFromFile(Path.Combine(package, "scenes", "demo3d_config.json.k"))!);
        bundles.Add(AssetBundle.LoadFromFile(Path.Combine(package, "scenes", "demo3d.scene.json.k"))!);
        // The scene is loaded by name, so its bundle has to be open by now.
        SceneManager.LoadScene("demo3d");
        engine.Frames(2);
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        foreach (var b in bundles)
            b.Unload(true);
        engine.Dispose();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        // The demo clips' events have no receivers in this scene and warn by design.
        if (flow.IsHere && (type is LogType.Error or LogType.Exception or LogType.Assert || message.Contains("look at", StringComparison.Ordinal)))
            problems.Add($"{type}: {message}");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("The repository root was not found above the test binaries.");
    }

    [Fact]
    public void The_demo_characters_head_follows_the_moving_target_through_walk_and_idle()
    {
        var character = SceneObject.Find("Demo Character Spot/DemoRig/DemoCharacter")!.transform;
        var head = character.Find("Hips/Spine/Chest/Neck/Head")!;
        var target = SceneObject.Find("Demo Character Spot/DemoRig/LookTarget")!.transform;
        var animator = character.GetComponent<Animator>()!;

        // The worst angle alone would prove little: with a still target straight ahead it stays
        // small without any head movement. The widest turn and the target's travel show that there
        // was something to follow.
        float worst = 0f, widestTurn = 0f;
        var start = target.position;
        float targetTravel = 0f;
        for (int frame = 0; frame < 240; frame++)
        {
            // Through both states and the cross-fades between them.
            if (frame == 60)
                animator.SetTrigger("ToWalk");
            if (frame == 150)
                animator.SetTrigger("ToIdle");
            engine.Frames(1);
            worst = MathF.Max(worst, Vector3.Angle(head.forward, target.position - head.position));
            widestTurn = MathF.Max(widestTurn, Vector3.Angle(head.forward, character.forward));
            targetTravel = MathF.Max(targetTravel, (target.position - start).magnitude);
        }

        Assert.Empty(problems);
        Assert.True(targetTravel > 0.5f, $"the target only moved {targetTravel}");
        Assert.True(widestTurn > 10f, $"the head turned at most {widestTurn} degrees from the body");
        Assert.True(worst < 5f, $"the head was up to {worst} degrees off the target");
    }

    [Fact]
    public void The_demo_character_starts_walking_by_itself_after_its_pacing_period()
    {
        var animator = SceneObject.Find("Demo Character Spot/DemoRig/DemoCharacter")!.GetComponent<Animator>()!;
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName("walk"));
        var frames = 0;
        // The cap of 20,000 frames, about 333 s of game time, turns a character that never walks
        // into a failed assertion instead of an endless loop.
        while (!animator.GetCurrentAnimatorStateInfo(0).IsName("walk") && frames < 20_000)
        {
            engine.Frames(1);
            frames++;
        }

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk"), "the character never set off");
        Assert.True(Time.time >= 4f, $"it set off at {Time.time} s, before its period");
        Assert.Empty(problems);
    }
}
