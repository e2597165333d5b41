/*
 * Checks on which frame, and at which point within it, a suspended routine continues. Most tests
 * start the small Yielding routine on a host component, step the engine frame by frame and look
 * for its "after" entry. Host callbacks and routines write to one shared journal, so its order
 * shows how they interleave. The rest covers how routines end: by a stop call, with their host, or
 * through an exception. A test that measures twice has to clear the journal in between.
 */
using System.Collections;

namespace TarnEngine.Tests.Kernel;

public sealed class RoutineTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly List<string> journal = [];
    private readonly Host host;

    public RoutineTests()
    {
        // Makes the fixed step as long as the host's default frame, so each frame runs one
        // FixedUpdate and the expected journals stay exact.
        Time.fixedDeltaTime = 1f / 60f;
        host = new SceneObject("host").AddComponent<Host>();
        // Replaces the component's private list with the test's, putting callbacks and routine
        // entries into one order. A host added without this line keeps its callbacks out of the
        // journal.
        host.journal = journal;
    }

    public void Dispose() => engine.Dispose();

    private sealed class Host : ScriptBehaviour
    {
        public List<string> journal = [];
        protected override void Update() => journal.Add("Update");
        protected override void LateUpdate() => journal.Add("LateUpdate");
        protected override void FixedUpdate() => journal.Add("FixedUpdate");
    }

    /// <summary>
    /// Makes the protected Finish callable, so a test picks the frame in which the operation
    /// completes.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Done() => Finish();
    }

    private IEnumerator Yielding(object? wait)
    {
        journal.Add("before");
        yield return wait;
        journal.Add("after");
    }

    /// <summary>Frame in which "after" was written, counting the frame of the start as 0.</summary>
    private int FramesUntilResumed(object? wait, Action<int>? eachFrame = null, int limit = 200)
    {
        host.StartRoutine(Yielding(wait));
        for (int frame = 1; frame <= limit; frame++)
        {
            // Runs before the step, so a condition changed for frame 5 is already visible to the
            // engine in frame 5.
            eachFrame?.Invoke(frame);
            engine.Step();
            // Any "after" counts, so one left over from an earlier measurement would end this at
            // frame 1.
            if (journal.Contains("after"))
                return frame;
        }
        // Means the limit passed without a resumption; the routine is still waiting on the host.
        return -1;
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        host.StartRoutine(Yielding(null));
        Assert.Equal(["before"], journal);
    }

    /// <summary>
    /// At 60 frames a second, 0.5 s is 30 frames. The other waits end within the first frame
    /// stepped.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "null", 1 },
        { "seconds", 30 },
        { "realtime", 30 },
        { "end of frame", 1 },
        { "fixed", 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_its_frame(string kind, int expectedFrame)
    {
        object? wait = kind switch
        {
            "null" => null,
            "seconds" => new WaitForSeconds(0.5f),
            "realtime" => new WaitForSecondsRealtime(0.5f),
            "end of frame" => new WaitForEndOfFrame(),
            _ => new WaitForFixedUpdate(),
        };
        Assert.Equal(expectedFrame, FramesUntilResumed(wait));
    }

    [Fact]
    public void Resumptions_land_at_their_point_of_the_frame()
    {
        // End of frame falls after LateUpdate, the fixed wait between FixedUpdate and Update, and
        // a plain null between Update and LateUpdate. Comparing the whole journal pins all three
        // places.
        host.StartRoutine(Yielding(new WaitForEndOfFrame()));
        engine.Step();
        Assert.Equal(["before", "FixedUpdate", "Update", "LateUpdate", "after"], journal);

        journal.Clear();
        host.StartRoutine(Yielding(new WaitForFixedUpdate()));
        engine.Step();
        Assert.Equal(["before", "FixedUpdate", "after", "Update", "LateUpdate"], journal);

        journal.Clear();
        host.StartRoutine(Yielding(null));
        engine.Step();
        Assert.Equal(["before", "FixedUpdate", "Update", "after", "LateUpdate"], journal);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_realtime_waits_do_not()
    {
        Time.timeScale = 0.5f;
        // At half speed, 0.5 scaled seconds take one real second, which is 60 frames.
        Assert.Equal(60, FramesUntilResumed(new WaitForSeconds(0.5f)));
        journal.Clear();
        Time.timeScale = 0f;
        // Scaled time stands still, so even a tiny wait outlasts the limit. The abandoned routine
        // cannot disturb the next measurement, because the scale stays at zero.
        Assert.Equal(-1, FramesUntilResumed(new WaitForSeconds(0.01f), limit: 100));
        journal.Clear();
        Assert.Equal(30, FramesUntilResumed(new WaitForSecondsRealtime(0.5f)));
    }

    [Fact]
    public void A_cached_wait_instance_can_be_shared()
    {
        // A wait of 0.1 s is 6 frames, so each loop ticks 10 times in 60 frames and the two
        // together 20. Progress kept in the shared instance would let the loops disturb each
        // other.
        var wait = new WaitForSeconds(0.1f);
        int ticks = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                yield return wait;
                ticks++;
            }
        }
        host.StartRoutine(Loop());
        host.StartRoutine(Loop());
        engine.Step(60);
        Assert.Equal(20, ticks);
    }

    [Fact]
    public void Conditions_nested_routines_and_operations_are_waited_for()
    {
        bool flag = false;
        Assert.Equal(5, FramesUntilResumed(new WaitUntil(() => flag), f => flag = f == 5));
        journal.Clear();
        flag = true;
        // The flag is true in frames 1 and 2 and turns false before the step of frame 3.
        Assert.Equal(3, FramesUntilResumed(new WaitWhile(() => flag), f => flag = f < 3));

        journal.Clear();
        IEnumerator Inner()
        {
            journal.Add("inner");
            yield return null;
            yield return null;
            journal.Add("inner done");
        }
        // The inner routine starts at once and uses two frames for its two yields; the outer one
        // continues in the same frame in which the inner ends.
        Assert.Equal(2, FramesUntilResumed(Inner()));
        Assert.Equal(["before", "inner", "inner done", "after"], journal.Where(j => !j.EndsWith("Update", StringComparison.Ordinal)));

        journal.Clear();
        var other = host.StartRoutine(Inner());
        // Waiting on a routine that was started separately costs one frame more: it ends in frame
        // 2 and the waiter continues in frame 3.
        Assert.Equal(3, FramesUntilResumed(other));

        journal.Clear();
        var op = new ManualOperation();
        int completedCalls = 0;
        op.completed += _ => completedCalls++;
        Assert.Equal(4, FramesUntilResumed(op, f => { if (f == 4) op.Done(); }));
        Assert.Equal(1, completedCalls);
        // A handler added after completion is called immediately, which raises the count to 2
        // without another step.
        op.completed += _ => completedCalls++;
        Assert.Equal(2, completedCalls);
    }

    [Fact]
    public void A_routine_dies_with_its_host_and_is_killed_by_deactivation()
    {
        host.StartRoutine(Yielding(null));
        Object.DestroyImmediate(host);
        engine.Step(3);
        Assert.DoesNotContain("after", journal);

        var other = new SceneObject("other").AddComponent<Host>();
        var routine = other.StartRoutine(Yielding(new WaitForSeconds(0.1f)));
        // Deactivation ends the routine within the call. Reactivating does not revive it: 20
        // frames are well beyond the 6 that the wait needed.
        other.sceneObject.SetActive(false);
        Assert.True(routine.isDone);
        other.sceneObject.SetActive(true);
        engine.Step(20);
        Assert.DoesNotContain("after", journal);

        other.sceneObject.SetActive(false);
        other.StartRoutine(Yielding(null));
        // The two earlier starts each wrote "before", so a third entry would mean that a start on
        // an inactive object had run its first step.
        Assert.Empty(journal.Where(j => j == "before").Skip(2));
        Assert.Contains(engine.Logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_its_routines()
    {
        // Only deactivating the object kills routines; a disabled component loses its callbacks
        // but its routines go on.
        host.enabled = false;
        Assert.Equal(1, FramesUntilResumed(null));
    }

    [Fact]
    public void Stop_ends_one_routine_or_all()
    {
        var a = host.StartRoutine(Yielding(null));
        // A routine can be stopped by the returned handle or by the enumerator it was started
        // with. Each round leaves one survivor, so exactly one "after" shows that the right one
        // was stopped.
        var enumerator = Yielding(null);
        host.StartRoutine(enumerator);
        host.StopRoutine(a);
        engine.Step();
        Assert.Single(journal, "after");
        journal.Clear();

        host.StartRoutine(Yielding(null));
        var b = Yielding(null);
        host.StartRoutine(b);
        host.StopRoutine(b);
        engine.Step();
        Assert.Single(journal, "after");
        journal.Clear();

        host.StartRoutine(Yielding(null));
        host.StartRoutine(Yielding(new WaitForEndOfFrame()));
        host.StopAllRoutines();
        engine.Step();
        Assert.DoesNotContain("after", journal);
        // Stopped routines must also leave the waiting lists, not just be skipped when their turn
        // comes.
        Assert.Equal(0, EngineWorld.Current.routines.waitingCount);
    }

    [Fact]
    public void An_exception_ends_only_that_routine()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var failing = host.StartRoutine(Failing());
        // Waits on the routine that fails; a failure counts as an end, so this one still continues
        // and writes the only "after".
        var waiter = host.StartRoutine(Yielding(failing));
        host.StartRoutine(Yielding(new WaitUntil(() => throw new InvalidOperationException("predicate failed"))));
        engine.Step(3);
        Assert.True(failing.isDone);
        Assert.True(waiter.isDone);
        Assert.Single(journal, "after");
        Assert.Equal(2, engine.Errors.Count());
        // Joined without separators, this text appears only where LateUpdate directly follows
        // Update, so the frame loop kept running despite the exceptions.
        Assert.Contains("UpdateLateUpdate", string.Concat(journal), StringComparison.Ordinal);
    }
}
