/*
 * Checks how scenes are created, loaded, activated and unloaded, and which objects survive. The
 * constructor turns scene events into short texts, so a test can compare their exact order. Loads
 * are served by a fake provider that builds one object per scene and can stretch its preparation
 * over several frames. Those frames are counted by an operation hooked into the engine's own step,
 * so asynchronous loads advance only when a test steps the engine.
 */
namespace TarnEngine.Tests.Kernel;

public sealed class SceneTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly List<string> events = [];

    /// <summary>
    /// The engine field is initialised before this body runs, so events raised while it starts are
    /// not recorded.
    /// </summary>
    public SceneTests()
    {
        SceneManager.sceneLoaded += (s, m) => events.Add($"loaded {s.name} {m}");
        SceneManager.sceneUnloaded += s => events.Add($"unloaded {s.name}");
        SceneManager.activeSceneChanged += (a, b) => events.Add($"active {a.name}->{b.name}");
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Builds an object named after the scene; reading takes <see cref="ReadFrames"/> frames.</summary>
    internal sealed class Provider(params string[] names) : ISceneProvider
    {
        public int ReadFrames { get; set; }

        public bool HasScene(string sceneName) => names.Contains(sceneName);

        /// <summary>
        /// Null stands for nothing to wait for, which is the case while ReadFrames keeps its
        /// default of 0.
        /// </summary>
        public AsyncOperation? PrepareScene(string sceneName) => ReadFrames == 0 ? null : new FrameOperation(ReadFrames);

        /// <summary>
        /// The target is not used: the new object still lands in the scene being loaded, even in an
        /// additive load where another scene stays active.
        /// </summary>
        public void BuildScene(string sceneName, Scene target) => _ = new SceneObject(sceneName + " object");
    }

    private sealed class FrameOperation : AsyncOperation
    {
        public FrameOperation(int frames)
        {
            // Counts down once per engine step. With 3 frames it reports about 0.33, then 0.67,
            // and finishes on the third.
            int left = frames;
            Engine.Current!.AddStep(FrameStage.Tweens, () =>
            {
                if (--left <= 0)
                    Finish();
                else
                    ReportProgress(1f - left / (float)frames);
            });
        }
    }

    [Fact]
    public void Objects_land_in_the_active_scene_and_unloading_destroys_them()
    {
        var first = new SceneObject("first");
        var extra = SceneManager.CreateScene("extra");
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.True(SceneManager.SetActiveScene(extra));
        var second = new SceneObject("second");
        var child = new SceneObject("child");
        // Parenting moves the child out of the extra scene into its parent's, so unloading the
        // extra scene does not take it along.
        child.transform.SetParent(first.transform);
        Assert.Equal(extra, second.scene);
        Assert.Equal(first.scene, child.scene);
        Assert.Same(second, SceneObject.Find("second"));

        Assert.True(SceneManager.UnloadScene(extra));
        // The variable still holds a reference; the engine's own equality makes a destroyed object
        // compare equal to null.
        Assert.True(second == null);
        Assert.False(extra.isLoaded);
        Assert.Equal(first.scene, SceneManager.GetActiveScene());
        // The last remaining scene cannot be unloaded, so the call returns false and raises no
        // event.
        Assert.False(SceneManager.UnloadScene(first.scene));
        Assert.Equal(["active Untitled->extra", "active extra->Untitled", "unloaded extra"], events);
    }

    [Fact]
    public void A_single_load_replaces_scenes_but_keeps_objects_marked_to_survive()
    {
        SceneManager.RegisterSceneProvider(new Provider("town"));
        var kept = new SceneObject("kept");
        var child = new SceneObject("kept child");
        child.transform.SetParent(kept.transform);
        // Marking a child keeps its whole hierarchy: the parent survives too and the path from it
        // still resolves.
        Object.DontDestroyOnLoad(child);
        var lost = new SceneObject("lost");

        SceneManager.LoadScene("town");
        Assert.True(kept);
        Assert.Equal("DontDestroyOnLoad", child.scene.name);
        Assert.True(lost == null);
        Assert.Equal("town", SceneManager.GetActiveScene().name);
        // The scene that holds the surviving objects is not counted.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.NotNull(SceneObject.Find("town object"));
        Assert.Same(child, SceneObject.Find("kept/kept child"));
        // The old scene is unloaded before the new one becomes active, so the previous scene has
        // no name in the second event.
        Assert.Equal(["unloaded Untitled", "active ->town", "loaded town Single"], events);

        SceneManager.LoadScene("missing");
        Assert.Contains(engine.Logs, l => l.Type == LogType.Error && l.Message.Contains("missing", StringComparison.Ordinal));
    }

    [Fact]
    public void An_async_load_reports_progress_and_waits_for_activation()
    {
        SceneManager.RegisterSceneProvider(new Provider("dungeon") { ReadFrames = 3 });
        var op = SceneManager.LoadSceneAsync("dungeon", LoadSceneMode.Additive)!;
        op.allowSceneActivation = false;
        // Five frames exceed the three that preparation needs, so only the withheld activation
        // holds the load at 0.9 with nothing built.
        engine.Step(5);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress, 4);
        Assert.Null(SceneObject.Find("dungeon object"));
        op.allowSceneActivation = true;
        engine.Step();
        Assert.True(op.isDone);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        Assert.Equal("dungeon", SceneObject.Find("dungeon object")!.scene.name);
        // An unknown scene gives null instead of an operation, so callers have to check the
        // result.
        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
    }
}
