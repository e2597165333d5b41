/*
 * Pins down when the engine calls script callbacks such as Awake, Start, Update and OnDestroy, and
 * how destroying and cloning objects fit into the frame. Recorder components write
 * "label.Callback" entries into a journal, and tests compare it with an exact list after each
 * action or step. Take reads and empties that journal, so a comparison covers only what happened
 * since the previous Take. The constructor resets the journal and sets the fixed time step, so
 * each test case begins from the same state.
 */
namespace TarnEngine.Tests.Kernel;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine engine = new();

    /// <summary>
    /// Field initialisers run before this body, so the engine already exists and the time step is
    /// set on it. At one sixtieth of a second it matches the frame, which gives the single
    /// FixedUpdate per step that the expected lists count on.
    /// </summary>
    public LifecycleTests()
    {
        Recorder.BeginJournal();
        Time.fixedDeltaTime = 1f / 60f;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Copies before clearing, because the journal is one live list and the caller would otherwise
    /// be left with an empty one.
    /// </summary>
    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    /// <summary>
    /// Overrides no callback, so the engine has no reason to put it on a frame list.
    /// </summary>
    private sealed class Silent : ScriptBehaviour
    {
    }

    [Fact]
    public void Added_to_active_object_wakes_inside_the_call_and_starts_before_the_first_frame_calls()
    {
        var so = new SceneObject("a");
        so.AddComponent<Recorder>().Label = "a";
        // The label is still unset while AddComponent runs, so the question marks prove that both
        // callbacks happened inside that call. Start waits for the first step.
        Assert.Equal(["?.Awake", "?.OnEnable"], Take());

        engine.Step();
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Take());
        engine.Step();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void Activation_reaches_the_hierarchy_parent_first_and_deactivation_disables_all()
    {
        var parent = new SceneObject("p");
        // Switched off before anything is added, so no callback runs until activation, and by then
        // the labels are set.
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform, false);
        Add(parent, "p1");
        Add(parent, "p2");
        Add(child, "c");
        Assert.Empty(Take());
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        // Awake and OnEnable come in pairs per component, in the order added, and the parent's
        // components finish before the child's begin.
        Assert.Equal(["p1.Awake", "p1.OnEnable", "p2.Awake", "p2.OnEnable", "c.Awake", "c.OnEnable"], Take());

        parent.SetActive(false);
        Assert.Equal(["p1.OnDisable", "p2.OnDisable", "c.OnDisable"], Take());
        engine.Step();
        Assert.Empty(Take());

        // Awake runs once in a component's life, so a second activation brings only OnEnable.
        parent.SetActive(true);
        Assert.Equal(["p1.OnEnable", "p2.OnEnable", "c.OnEnable"], Take());
    }

    private static Recorder Add(SceneObject so, string label)
    {
        // The label is set after AddComponent, so the callbacks inside it record as "?".
        var r = so.AddComponent<Recorder>();
        r.Label = label;
        // On an active object the wake-up entries have just been written under "?". They are
        // dropped here so tests see labelled entries only; an inactive object has written none.
        if (so.activeInHierarchy)
            Recorder.Journal.RemoveAll(e => e.StartsWith("?.", StringComparison.Ordinal));
        return r;
    }

    [Fact]
    public void Enabled_flag_switches_callbacks_and_frame_calls()
    {
        var r = Add(new SceneObject("a"), "a");
        engine.Step();
        Take();
        r.enabled = false;
        engine.Step();
        Assert.Equal(["a.OnDisable"], Take());
        // Start does not come back on re-enabling, because it already ran in the first frame.
        r.enabled = true;
        engine.Step();
        Assert.Equal(["a.OnEnable", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void A_component_added_during_update_starts_and_updates_from_the_next_frame()
    {
        var so = new SceneObject("a");
        var first = Add(so, "a");
        first.OnCall = (self, what) =>
        {
            // The count is 1 only until b has been added, so this happens once and not in each
            // later Update.
            if (what == "Update" && self.GetComponents<Recorder>().Length == 1)
                self.sceneObject.AddComponent<Recorder>().Label = "b";
        };
        engine.Step();
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "?.Awake", "?.OnEnable", "a.LateUpdate"], Take());
        engine.Step();
        // The newcomer had no part in the rest of its first frame, not even LateUpdate. Its Start
        // opens the next frame, ahead of the fixed updates.
        Assert.Equal(["b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Take());
    }

    [Fact]
    public void Destroy_during_iteration_is_deferred_and_destroy_immediate_is_not()
    {
        var a = Add(new SceneObject("a"), "a");
        var b = Add(new SceneObject("b"), "b");
        var c = Add(new SceneObject("c"), "c");
        engine.Step();
        Take();

        // a updates first, so it destroys b and c while both still wait for their own Update in
        // the same pass.
        a.OnCall = (_, what) =>
        {
            if (what != "Update")
                return;
            Object.Destroy(b.sceneObject);
            Object.DestroyImmediate(c.sceneObject);
        };
        engine.Step();
        // c is torn down inside a's Update and gets no Update of its own. b still runs Update and
        // LateUpdate, and its teardown follows at the end of the frame.
        Assert.Equal(
            ["a.FixedUpdate", "b.FixedUpdate", "c.FixedUpdate", "a.Update", "c.OnDisable", "c.OnDestroy", "b.Update",
             "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy"],
            Take());
        Assert.True(b == null);
        Assert.True(c == null);
    }

    [Fact]
    public void Destroyed_objects_compare_to_null_only_after_the_frame_ends()
    {
        var so = new SceneObject("a");
        var r = so.AddComponent<Recorder>();
        Object.Destroy(so);
        // Destroy only schedules the removal, so until the frame ends the object still compares as
        // alive.
        Assert.False(so == null);
        Assert.True(so);
        engine.Step();
        Assert.True(so == null);
        Assert.True(r == null);
        Assert.False(r);
        // The C# reference itself is not null; the engine's equality reports a destroyed object as
        // null, which is why the call works and returns true.
        Assert.True(so!.Equals(null));
        Assert.Null(SceneObject.Find("a"));

        // Repeats the comparison through the base type, where the same equality must apply.
        Object? reference = so;
        Assert.True(reference == null);
        Object.Destroy(so); // destroying again is harmless
        Object.DestroyImmediate(so);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_and_the_transform_refuses()
    {
        var so = new SceneObject("a");
        var r = Add(so, "r");
        Object.DestroyImmediate(r);
        Assert.Equal(["r.OnDisable", "r.OnDestroy"], Take());
        Assert.Null(so.GetComponent<Recorder>());
        // An object cannot exist without its transform, so the call leaves it in place and logs an
        // error.
        Object.DestroyImmediate(so.transform);
        Assert.True(so.transform);
        Assert.Contains(engine.Logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_time()
    {
        var so = new SceneObject("a");
        Object.Destroy(so, 0.5f);
        // At 60 frames a second, 0.5 s is 30 frames: alive after 29, gone after one more.
        engine.Step(29);
        Assert.True(so);
        engine.Step();
        Assert.True(so == null);

        var slow = new SceneObject("b");
        // At half speed each frame counts for 1/120 s, so the same delay takes 60 frames.
        Time.timeScale = 0.5f;
        Object.Destroy(slow, 0.5f);
        engine.Step(59);
        Assert.True(slow);
        engine.Step();
        Assert.True(slow == null);
    }

    [Fact]
    public void Destroying_a_parent_reaches_its_children_before_the_frame_continues()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        Add(parent, "p");
        Add(child, "c");
        Object.DestroyImmediate(parent);
        // The whole hierarchy is disabled before any OnDestroy runs, so the child's OnDisable
        // comes ahead of the parent's OnDestroy.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], Take());
        Assert.True(child == null);
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        var bad = Add(new SceneObject("bad"), "bad");
        var good = Add(new SceneObject("good"), "good");
        // Throws from two callbacks in the same frame, so exactly two errors are expected. Start
        // runs before Update, which puts the Update error at index 1.
        bad.OnCall = (_, what) =>
        {
            if (what is "Start" or "Update")
                throw new InvalidOperationException("boom " + what);
        };
        engine.Step();
        Assert.Contains("good.Update", Take());
        var errors = engine.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(nameof(Recorder), e.Stack, StringComparison.Ordinal));
        Assert.Contains("boom Update", errors[1].Message, StringComparison.Ordinal);
        _ = good;
    }

    [Fact]
    public void Only_overridden_callbacks_put_a_component_on_the_frame_lists()
    {
        new SceneObject("a").AddComponent<Silent>();
        Add(new SceneObject("b"), "b");
        engine.Step();
        // Only b's Recorder overrides Update. The start list is empty because Start has already
        // run in this frame.
        Assert.Equal(1, EngineWorld.Current.updates.Count);
        Assert.Equal(0, EngineWorld.Current.starts.Count);
    }

    [Fact]
    public void Host_messages_reach_scripts_and_shutdown_quits_then_destroys()
    {
        Add(new SceneObject("a"), "a");
        var inactive = new SceneObject("b");
        Add(inactive, "b");
        // Deactivated after waking: b then misses Pause but still receives LowMemory, Quit and
        // OnDestroy. Its OnDisable has already happened, so shutdown does not repeat it.
        inactive.SetActive(false);
        Take();
        engine.Engine.Pause(true);
        // The state does not change, so the second call must not send another Pause message.
        engine.Engine.Pause(true);
        engine.Engine.LowMemory();
        Assert.Equal(["a.Pause(True)", "a.LowMemory", "b.LowMemory"], Take());
        engine.Engine.Shutdown();
        Assert.Equal(["a.Quit", "b.Quit", "a.OnDisable", "a.OnDestroy", "b.OnDestroy"], Take());
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void Instantiate_clones_the_hierarchy_and_components_then_wakes_the_copy()
    {
        var root = new SceneObject("root") { layer = 5, tag = "Player" };
        root.transform.position = new Vector3(1, 2, 3);
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, 1, 0);
        var link = root.AddComponent<Link>();
        link.target = child.transform;
        // Points at the root being cloned, so this reference too lies inside the copied hierarchy
        // and must lead to the copy's root.
        link.outside = root.transform;
        link.count = 7;
        var hidden = new SceneObject("hidden");
        hidden.transform.SetParent(child.transform, false);
        hidden.SetActive(false);
        Add(hidden, "h");
        Take();

        var copy = Object.Instantiate(root);
        Assert.Equal("root(Clone)", copy.name);
        Assert.Equal(5, copy.layer);
        Assert.Equal("Player", copy.tag);
        var copyLink = copy.GetComponent<Link>()!;
        Assert.Equal(7, copyLink.count);
        Assert.Same(copy.transform.Find("child"), copyLink.target);
        Assert.Same(copy.transform, copyLink.outside);
        // The clone keeps the root's position (1, 2, 3) and the child's offset (0, 1, 0), which
        // add up to (1, 3, 3).
        Assert.Equal(new Vector3(1, 3, 3), copy.transform.Find("child")!.position);
        Assert.Equal(1, copyLink.awakeCount);
        Assert.True(copyLink.targetSetAtAwake);
        var hiddenCopy = copy.transform.Find("child/hidden")!.sceneObject;
        Assert.False(hiddenCopy.activeSelf);
        // The copied Recorder sits on an inactive object, so cloning must not wake it.
        Assert.Empty(Take());

        var parent = new SceneObject("parent");
        // Given a component, Instantiate clones its whole object and returns the matching
        // component of the copy. The local position (1, 2, 3) is kept under the new parent.
        var underParent = Object.Instantiate(link, parent.transform);
        Assert.Same(parent.transform, underParent.transform.parent);
        Assert.Equal(Vector3.zero, underParent.transform.localPosition - new Vector3(1, 2, 3));
    }

    /// <summary>
    /// Carries two references and a number through cloning, and notes in Awake what had been copied
    /// by then.
    /// </summary>
    private sealed class Link : ScriptBehaviour
    {
        public Transform? target;
        public Transform? outside;
        public int count;
        public int awakeCount;
        public bool targetSetAtAwake;

        protected override void Awake()
        {
            awakeCount++;
            targetSetAtAwake = target is not null;
        }

        /// <summary>
        /// Remap turns a reference into the source hierarchy into its counterpart in the copy.
        /// awakeCount and targetSetAtAwake are left out on purpose: with the source's count of 1
        /// copied, the clone would show 2 after its own Awake. A new field that should survive
        /// cloning has to be added here.
        /// </summary>
        protected internal override void CopyFrom(Component source, CloneContext context)
        {
            base.CopyFrom(source, context);
            var s = (Link)source;
            target = context.Remap(s.target);
            outside = context.Remap(s.outside);
            count = s.count;
        }
    }
}
