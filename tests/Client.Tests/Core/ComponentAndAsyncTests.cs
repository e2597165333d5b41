/*
 * Checks component deletion, the self-creating singleton, the step chains of KAsync with their
 * manager, the shared wait objects and the parent search. An engine fixture is created for each
 * test, and frames pass only when a test asks for them, so chains that wait and calls queued for
 * the main thread move on at known points. Several tests touch static state, such as events or the
 * wait cache, and put it back or clear it themselves.
 */
using Quarnel;
using TarnEngine;
using VeskFramework;
using VeskUtils;

namespace Client.Tests;

public sealed class ComponentAndAsyncTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Records the delay handed to the override. It is nullable, so a call that never came differs
    /// from a call with zero.
    /// </summary>
    private sealed class Probe : KBehaviour
    {
        public float? delayed;
        public override void Delete(float time) => delayed = time;
    }

    private sealed class Plain : KBehaviour;

    private sealed class Service : SingletonManagerBehaviour<Service>;

    [Fact]
    public void Delete_without_delay_runs_the_delayed_override_with_zero()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        probe.Delete();
        Assert.Equal(0f, probe.delayed);
    }

    [Fact]
    public void Destroy_events_run_per_object_first_and_quitting_keeps_objects()
    {
        var order = new List<string>();
        var plain = new SceneObject("a").AddComponent<Plain>();
        // The static handler is added before the object's own one, yet must run after it, so the
        // order comes from the component and not from subscription. It is removed in the finally
        // block because a static event outlives this test.
        Action<KBehaviour> statik = _ => order.Add("static");
        KBehaviour.StaticDestroyEvent += statik;
        plain.DestroyEvent += _ => order.Add("own");
        try
        {
            plain.DeleteSelf();
        }
        finally
        {
            KBehaviour.StaticDestroyEvent -= statik;
        }
        Assert.Equal(new[] { "own", "static" }, order);

        new SceneObject("b").AddComponent<Plain>();
        engine.Engine.Shutdown(); // the application quits
        Assert.True(KBehaviour.IsApplicationQuited);
        // A second engine is started after the quit, since the shut-down one can no longer be
        // stepped, while the quit flag is what the rest of the test depends on.
        Engine after = Engine.Start(new TarnEngine.Hosting.HeadlessHost(new TarnEngine.Fonts.RaylibGlyphRasteriser()));
        try
        {
            var go = new SceneObject("c");
            var kept = go.AddComponent<Plain>();
            kept.Delete(2.5f);
            // At 60 steps a second this is about 3.3 s, past the 2.5 s delay, so the object
            // survives because of the quit flag and not for lack of time.
            for (int i = 0; i < 200; i++) after.Step();
            Assert.True(go);
            kept.DeleteSelf(); // still removes the component
            Assert.Null(go.GetComponent<Plain>());
        }
        finally
        {
            after.Shutdown();
        }
    }

    [Fact]
    public void A_singleton_is_kept_and_remade_after_destruction()
    {
        Service first = Service.Instance;
        Assert.Same(first, Service.Instance);
        // Immediate destruction leaves the old reference dead, so the next Instance call has to
        // notice that and build a new component.
        TarnEngine.Object.DestroyImmediate(first);
        Service second = Service.Instance;
        Assert.NotSame(first, second);
        Assert.True(second);
    }

    [Fact]
    public void Chain_steps_run_in_order_and_wait_for_a_kept_continuation()
    {
        var log = new List<string>();
        Action? kept = null;
        KAsync chain = KAsync.Start(() => log.Add("a"));
        Assert.Equal(new[] { "a" }, log);
        Assert.True(chain.IsFinished);
        // Steps may be added to a chain that has already finished. The first new step stores its
        // continuation without calling it, so "b" and "c" wait; calling it later runs both at
        // once, with no frame in between.
        chain.Then(next => kept = next).Then(() => log.Add("b")).Then(() => log.Add("c"));
        Assert.Equal(new[] { "a" }, log);
        kept!();
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.True(chain.IsFinished);
    }

    [Fact]
    public void Waiting_steps_continue_on_frames_and_on_timeout()
    {
        int done = 0;
        // Waiting for zero frames continues straight away, before any frame has run.
        KAsync.Start().WaitForFrames(0).Then(() => done++);
        Assert.Equal(1, done);
        // The condition never holds, so only the 0.5 s timeout can end the wait: not yet after 29
        // frames, but by frame 32.
        KAsync.Start().When(() => false, 0.5f).Then(() => done++);
        engine.Frames(29);
        Assert.Equal(1, done);
        engine.Frames(3);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Main_thread_calls_run_once_each_even_when_one_fails()
    {
        var manager = KAsyncManager.Instance!;
        int a = 0, b = 0;
        manager.AddMainThreadCall(() => a++);
        // The failing call sits between two good ones, so the last count shows that the queue goes
        // on after an exception. The two extra frames show that no call is repeated.
        manager.AddMainThreadCall(() => throw new InvalidOperationException("boom"));
        manager.AddMainThreadCall(() => b++);
        engine.Frames(1);
        engine.Frames(2);
        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void Calls_queued_from_worker_threads_all_arrive()
    {
        var manager = KAsyncManager.Instance!;
        int count = 0;
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // Workers only queue the calls; the increments run on the main thread during the
            // frame, so the plain counter is enough. All four are joined first, and 4 x 250 gives
            // 1000, so a lost entry lowers the count.
            for (int i = 0; i < 250; i++) manager.AddMainThreadCall(() => count++);
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        engine.Frames(1);
        Assert.Equal(1000, count);
    }

    [Fact]
    public void A_thread_step_continues_the_chain_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? workerThread = null, continuedOn = null;
        // The first event holds the worker back while the main thread runs two frames and sees no
        // continuation. The second tells the test that next has been called, so the single frame
        // that follows is sure to find it.
        using var release = new ManualResetEventSlim();
        using var handedOver = new ManualResetEventSlim();
        KAsync.Start().Thread(next =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            release.Wait(TimeSpan.FromSeconds(10));
            next();
            handedOver.Set();
        }).Then(() => continuedOn = Environment.CurrentManagedThreadId);
        engine.Frames(2);
        Assert.Null(continuedOn);
        Assert.Equal(1, KAsyncManager.Instance!.WorkerCount);
        release.Set();
        Assert.True(handedOver.Wait(TimeSpan.FromSeconds(10))); // the worker, not the engine, is waited for
        engine.Frames(1);
        Assert.Equal(mainThread, continuedOn);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(0, KAsyncManager.Instance!.WorkerCount);
    }

    [Fact]
    public void Timed_waits_are_shared_by_duration_unless_disabled()
    {
        // The cache is static and may hold waits from other tests, so it is emptied first.
        Yielders.ClearWaitForSeconds();
        WaitForSeconds w = Yielders.GetWaitForSeconds(0.5f);
        Assert.Same(w, Yielders.GetWaitForSeconds(0.5f));
        // A duration this close to 0.5 shares its wait object, while 0.6 gets its own.
        Assert.Same(w, Yielders.GetWaitForSeconds(0.500001f));
        Assert.NotSame(w, Yielders.GetWaitForSeconds(0.6f));
        Yielders.Enabled = false;
        try
        {
            int before = Yielders._internalCounter;
            Assert.NotSame(Yielders.GetWaitForSeconds(0.5f), Yielders.GetWaitForSeconds(0.5f));
            Assert.NotSame(Yielders.EndOfFrame, Yielders.EndOfFrame);
            // Two timed waits and two end-of-frame waits were built anew, and each adds one to the
            // counter.
            Assert.Equal(before + 4, Yielders._internalCounter);
        }
        finally
        {
            Yielders.Enabled = true;
        }
    }

    [Fact]
    public void The_parent_search_respects_inactive_starts()
    {
        var parent = new SceneObject("parent");
        var probe = parent.AddComponent<Plain>();
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        child.SetActive(false);
        // The second argument lets the search start from an inactive object; the third decides
        // whether the starting object itself counts. The last lookup therefore finds nothing,
        // although the parent has the component.
        Assert.Null(EngineUtils.GetComponentInParent<Plain>(child, false, true));
        Assert.Same(probe, EngineUtils.GetComponentInParent<Plain>(child, true, true));
        Assert.Null(EngineUtils.GetComponentInParent<Plain>(parent, true, false));
        KTool.DestroySceneObjectChildren(parent);
        // The children are gone at once, without a frame having to pass.
        Assert.Equal(0, parent.transform.childCount);
    }
}
