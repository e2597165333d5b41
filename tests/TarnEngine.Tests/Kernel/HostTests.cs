/*
 * Exercises the engine's frame loop and its links to the host: input states, the order of frame
 * stages, application paths, address opening and log events. A test typically injects input or
 * registers hooks, steps the engine, then reads the static facades or a list the hooks filled.
 * Each test case has its own engine from the field initialiser, disposed afterwards. The stage
 * order test also uses the Recorder journal, which it resets first.
 */
namespace TarnEngine.Tests.Kernel;

public sealed class HostTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Keys_and_buttons_report_down_and_up_for_one_frame()
    {
        var input = engine.Host.InjectedInput;
        input.PressKey(KeyCode.Space);
        input.SetMouseButton(1, true);
        engine.Step();
        // Down flags hold only for the frame that first sees the press, while GetKey stays true
        // until the release is seen.
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKey(KeyCode.Space) && Input.anyKeyDown);
        Assert.True(Input.GetMouseButtonDown(1));
        engine.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        input.ReleaseKey(KeyCode.Space);
        input.SetMouseButton(1, false);
        engine.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.True(Input.GetMouseButtonUp(1));
        // In the frame that reports the key and button as up, neither counts as held any more.
        Assert.False(Input.anyKey);
    }

    [Fact]
    public void Touches_go_through_their_phases()
    {
        var input = engine.Host.InjectedInput;
        input.SetPointer(3, new Vector2(10, 10));
        engine.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        engine.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        input.SetPointer(3, new Vector2(15, 10));
        engine.Step();
        var moved = Input.GetTouch(0);
        // The delta is the movement since the previous frame: from x 10 to x 15 gives (5, 0).
        Assert.Equal((3, TouchPhase.Moved, new Vector2(5, 0)), (moved.fingerId, moved.phase, moved.deltaPosition));
        input.ReleasePointer(3);
        engine.Step();
        // A released touch stays listed for one frame as Ended, so scripts can react to it. It
        // drops out on the next frame, and index 0 is then out of range.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        engine.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Scroll_and_text_last_one_frame()
    {
        var input = engine.Host.InjectedInput;
        input.Scroll(new Vector2(0, 2));
        input.Type("hé");
        input.MousePosition = new Vector2(4, 5);
        input.Acceleration = new Vector3(0, -1, 0);
        engine.Step();
        Assert.Equal(new Vector2(0, 2), Input.mouseScrollDelta);
        Assert.Equal("hé", Input.inputString);
        Assert.Equal(new Vector3(4, 5, 0), Input.mousePosition);
        Assert.Equal(new Vector3(0, -1, 0), Input.acceleration);
        // Nothing new is injected before this step, so the scroll and the text must fall back to
        // zero and empty.
        engine.Step();
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void Frame_steps_run_in_order_and_a_failing_hook_does_not_stop_the_frame()
    {
        // Hooks are registered roughly in reverse, so the expected order can come only from the
        // stages, the order argument and the camera depths, not from registration.
        var order = new List<string>();
        var e = engine.Engine;
        e.AddStep(FrameStage.Render, () => order.Add("render"));
        e.AddStep(FrameStage.CanvasRebuild, () => order.Add("canvas"));
        e.AddStep(FrameStage.Animation, () => order.Add("animation"));
        // Registered before the other tween hooks but given order 10, so it must run after those
        // with the default order.
        e.AddStep(FrameStage.Tweens, () => order.Add("tween late"), order: 10);
        // The later hooks of the same stage and the later stages must still run, with this
        // exception as the one logged error.
        e.AddStep(FrameStage.Tweens, () => throw new InvalidOperationException("bad hook"));
        e.AddStep(FrameStage.Tweens, () => order.Add("tween"));
        e.AddStep(FrameStage.AfterInput, () => order.Add("input"));
        // Added with the higher depth first; cameras render by ascending depth, so -1 comes before
        // 2. They run between the CanvasRebuild and Render hooks.
        var cameras = new[] { new Camera(2, order), new Camera(-1, order) };
        foreach (var c in cameras)
            e.AddCamera(c);
        e.AddStep(FrameStage.EndOfFrame, () => order.Add("end"));
        engine.Step();
        Assert.Equal(["input", "tween", "tween late", "animation", "canvas", "camera -1", "camera 2", "render", "end"], order);
        Assert.Single(engine.Errors);
    }

    [Fact]
    public void The_stages_keep_their_place_among_the_frame_s_own_passes()
    {
        Recorder.BeginJournal();
        var e = engine.Engine;
        // Removal goes by the handle AddStep returns. If it failed, "removed" would turn up in the
        // journal compared below.
        var removed = e.AddStep(FrameStage.BeforeUpdates, () => Recorder.Journal.Add("removed"));
        Assert.True(e.RemoveStep(FrameStage.BeforeUpdates, removed));
        // The loop variable is new on each pass, so each hook records its own stage name.
        foreach (var stage in Enum.GetValues<FrameStage>())
            e.AddStep(stage, () => Recorder.Journal.Add(stage.ToString()));
        var script = new SceneObject("recorder").AddComponent<Recorder>();
        script.Label = "r";
        // A routine resumed each frame and one at the frame's end, to place the stages around them.
        script.StartRoutine(Resumes("routine", null));
        script.StartRoutine(Resumes("end-of-frame routine", new WaitForEndOfFrame()));
        // The first frame includes start-up work, so its entries are dropped and only the second
        // frame is compared.
        engine.Step();
        Recorder.Journal.Clear();
        engine.Step();

        // FixedUpdate entries are filtered out because this class leaves the fixed time step
        // alone, so the comparison does not depend on how many fixed steps fall into the frame.
        Assert.Equal(
        [
            "AfterInput", "BeforeUpdates", "r.Update", "routine", "Tweens", "Animation", "AfterAnimators", "r.LateUpdate",
            "CanvasRebuild", "Render", "end-of-frame routine", "EndOfFrame",
        ], Recorder.Journal.Where(j => !j.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Yields before it records, so an entry means the engine has resumed the routine. A null wait
    /// resumes each frame, WaitForEndOfFrame after rendering. It never finishes by itself.
    /// </summary>
    private static System.Collections.IEnumerator Resumes(string name, object? wait)
    {
        while (true)
        {
            yield return wait;
            Recorder.Journal.Add(name);
        }
    }

    /// <summary>
    /// Draws nothing: Render only notes the camera's depth in the shared list, which makes the
    /// camera order visible among the hooks.
    /// </summary>
    private sealed class Camera(float d, List<string> order) : IRenderCamera
    {
        public float depth => d;
        public bool isActiveAndEnabled => true;
        public void Render() => order.Add($"camera {d}");
    }

    [Fact]
    public void Application_paths_live_under_the_data_root_and_quit_reaches_the_engine()
    {
        Assert.Equal(engine.DataRoot, Application.persistentDataPath);
        Assert.StartsWith(engine.DataRoot, Application.temporaryCachePath, StringComparison.Ordinal);
        Assert.StartsWith(Application.dataPath, Application.streamingAssetsPath, StringComparison.Ordinal);
        Assert.Equal("Linux", Application.platformName);
        Assert.True(Application.isPlaying);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        // Quit only raises a request on the engine; the test can go on reading the facades
        // afterwards.
        Application.Quit();
        Assert.True(engine.Engine.QuitRequested);
        // Two separate reads must agree, so the identifier has to be stable and not made anew on
        // each access.
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, SystemInfo.deviceUniqueIdentifier);
        Assert.Equal(40, SystemInfo.deviceUniqueIdentifier.Length);
    }

    /// <summary>
    /// Only the web and mail addresses may reach the opener; file and script schemes, an
    /// option-like string and plain text must be held back.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a?b=c", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("not a url", false)]
    public void OpenURL_passes_on_only_web_and_mail_links(string url, bool opened)
    {
        var seen = new List<string>();
        // Kept so the finally block can put the earlier opener back even if OpenURL throws.
        var previous = Application.urlOpener;
        Application.urlOpener = seen.Add;
        try
        {
            Application.OpenURL(url);
        }
        finally
        {
            Application.urlOpener = previous;
        }
        Assert.Equal(opened, seen.Count == 1);
    }

    [Fact]
    public void OpenURL_without_a_handler_opens_nothing_and_says_so()
    {
        // No opener is installed here, so the request must end as a logged error and not as an
        // exception.
        Application.OpenURL("https://example.org/");

        Assert.Contains(engine.Errors, e => e.Message == "Could not open https://example.org/: no address handler is installed");
    }

    [Fact]
    public void Log_messages_reach_the_event_with_type_and_stack()
    {
        EngineLog.Log("plain");
        EngineLog.LogWarning("careful");
        EngineLog.LogError("broken");
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error], engine.Logs.Select(l => l.Type));
        // The third entry is the error, and its stack must name this method, the place that logged
        // it.
        Assert.Contains(nameof(Log_messages_reach_the_event_with_type_and_stack), engine.Logs[2].Stack, StringComparison.Ordinal);
    }
}
