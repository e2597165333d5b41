/*
 * Plays clips on scene objects in a test engine and checks the resulting pose, the playing state
 * and the event calls noted by a ClipReceiver. Clip and Animated build the usual setup: a clip
 * that moves x from 0 to 100 over its length, on an object that does not start by itself. A test
 * then calls Play and advances time with engine.Step, where one step is 1/60 s, so 30 steps are
 * half a second.
 */
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The curve is linear, so x reads as the percentage of the clip that has passed: 50 at half
    /// its length.
    /// </summary>
    private static AnimationClip Clip(string name, float length, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip { name = name, wrapMode = wrap };
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, length, 100));
        return clip;
    }

    private static (SceneObject Object, TarnEngine.Animation Animation, ClipReceiver Receiver) Animated(params AnimationClip[] clips)
    {
        var so = new SceneObject("animated", typeof(RectTransform));
        var a = so.AddComponent<TarnEngine.Animation>();
        // Turned off so that time starts at the test's own Play call and not when the object is
        // enabled.
        a.playAutomatically = false;
        a.clips = clips;
        return (so, a, so.AddComponent<ClipReceiver>());
    }

    /// <summary>What a window controller does with a shared open clip: add the end event unless it is there.</summary>
    private static void AddEndEventOnce(AnimationClip clip)
    {
        // The clip is shared, so the event added for one clone is already there for the next;
        // without this check each handler would be called once per clone.
        if (clip.events.Any(e => e.functionName == "OnAnimEvent" && e.stringParameter == "onUIOpenEnd"))
            return;
        clip.AddEvent(new AnimationEvent { time = clip.length, functionName = "OnAnimEvent", stringParameter = "onUIOpenEnd" });
    }

    [Fact]
    public void Two_clones_of_one_template_each_get_the_end_event_of_the_shared_clip_once()
    {
        var open = Clip("WindowIn", 0.5f);
        var (template, _, _) = Animated(open);
        // Deactivated before cloning, so the clones start inactive too and the template itself
        // must never receive an event.
        template.SetActive(false);

        var clones = new[] { Object.Instantiate(template), Object.Instantiate(template) };
        foreach (var c in clones)
        {
            c.SetActive(true);
            AddEndEventOnce(open);
            Assert.True(c.GetComponent<TarnEngine.Animation>()!.Play("WindowIn"));
        }
        // Both clones have gone through AddEndEventOnce, yet the shared clip holds one event.
        Assert.Single(open.events);

        // 40 steps are about 0.67 s, past the 0.5 s end where the event sits.
        engine.Step(40);
        foreach (var c in clones)
        {
            Assert.Equal(["anim onUIOpenEnd"], c.GetComponent<ClipReceiver>()!.Calls);
            Assert.False(c.GetComponent<TarnEngine.Animation>()!.isPlaying);
            Assert.Equal(100f, c.transform.localPosition.x, 3);
        }
        Assert.Empty(template.GetComponent<ClipReceiver>()!.Calls);
        // Running on after the end must not fire the event again.
        engine.Step(40);
        Assert.All(clones, c => Assert.Single(c.GetComponent<ClipReceiver>()!.Calls));
    }

    [Fact]
    public void An_event_added_at_run_time_to_a_playing_shared_clip_fires_on_its_time()
    {
        var clip = Clip("idle", 1f);
        var (_, a, r) = Animated(clip);
        a.Play("idle");
        engine.Step(10);
        // The clip is at about 0.17 s here, so the new event at 0.5 s still lies ahead; the next
        // 40 steps carry it to about 0.83 s.
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "WithInt", intParameter = 7 });
        engine.Step(40);
        Assert.Equal(["int 7"], r.Calls);
    }

    [Theory]
    [InlineData("OnAnimEvent", "anim text")]
    [InlineData("Plain", "plain")]
    [InlineData("WithInt", "int 3")]
    [InlineData("WithFloat", "float 2.5")]
    [InlineData("WithObject", "object target")]
    public void Events_call_the_named_method_with_the_argument_it_takes(string function, string expected)
    {
        var clip = Clip("c", 0.2f);
        var target = new SceneObject("target");
        // The event carries all four kinds of argument at once, so the result shows that the
        // parameter type of the named method decides which one is passed.
        clip.AddEvent(new AnimationEvent
        {
            time = 0.1f, functionName = function, stringParameter = "text", intParameter = 3, floatParameter = 2.5f, objectReferenceParameter = target,
        });
        var (_, a, r) = Animated(clip);
        a.Play("c");
        engine.Step(20);
        Assert.Equal([expected], r.Calls);
    }

    [Fact]
    public void A_failing_or_missing_receiver_is_logged_and_later_events_still_fire()
    {
        // The two bad events come before the good one, so "plain" can only be recorded if neither
        // of them stops the rest.
        var clip = Clip("c", 0.5f);
        clip.AddEvent(new AnimationEvent { time = 0.1f, functionName = "Fail" });
        clip.AddEvent(new AnimationEvent { time = 0.2f, functionName = "Nobody" });
        clip.AddEvent(new AnimationEvent { time = 0.3f, functionName = "Plain" });
        var (_, a, r) = Animated(clip);
        a.Play("c");
        engine.Step(40);
        Assert.Equal(["plain"], r.Calls);
        Assert.Contains(engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("event handler failed", StringComparison.Ordinal));
        Assert.Contains(engine.Logs, l => l.Type == LogType.Warning && l.Message.Contains("'Nobody'", StringComparison.Ordinal));
    }

    /// <summary>
    /// At 1.35 s a 0.5 s clip is 0.35 s into its third cycle, so Loop stands at 70; PingPong runs
    /// forwards again in that cycle and also gives 70. The event at 0.25 s has then passed at 0.25,
    /// 0.75 and 1.25 s, three times. Once and ClampForever both hold 100 and differ only in whether
    /// they still count as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, false, 100f, 1)]
    [InlineData(WrapMode.ClampForever, true, 100f, 1)]
    [InlineData(WrapMode.Loop, true, 70f, 3)]
    [InlineData(WrapMode.PingPong, true, 70f, 3)]
    public void Wrap_modes_decide_the_pose_after_the_end_whether_it_still_plays_and_how_often_events_fire(
        WrapMode wrap, bool playing, float x, int endEvents)
    {
        var clip = Clip("c", 0.5f, wrap);
        clip.AddEvent(new AnimationEvent { time = 0.25f, functionName = "Plain" });
        var (so, a, r) = Animated(clip);
        a.Play("c");
        engine.Step(81); // 1.35 s: past the event in the third cycle
        Assert.Equal(playing, a.IsPlaying("c"));
        Assert.Equal(x, so.transform.localPosition.x, 1);
        Assert.Equal(endEvents, r.Calls.Count);
    }

    [Fact]
    public void Play_by_name_stops_the_others_keeps_a_playing_state_going_and_speed_scales_time()
    {
        var (so, a, _) = Animated(Clip("a", 1f), Clip("b", 1f));
        Assert.Equal(["a", "b"], a.Select(s => s.name));
        Assert.False(a.Play("missing"));
        a.Play("a");
        engine.Step(30);
        // Playing a state that already runs must not rewind it, so the time stays at 0.5 s.
        a.Play("a");
        Assert.Equal(0.5f, a["a"]!.time, 3);

        a["b"]!.speed = 2f;
        a.Play("b");
        Assert.False(a.IsPlaying("a"));
        // Starting b stopped a and also set its time back to the beginning.
        Assert.Equal(0f, a["a"]!.time);
        // 15 steps are 0.25 s, doubled by the speed to 0.5 s of a 1 s clip, so x is 50.
        engine.Step(15);
        Assert.Equal(50f, so.transform.localPosition.x, 1);

        a.Stop();
        Assert.False(a.isPlaying);
    }

    [Fact]
    public void Curves_drive_rect_position_and_scale_colour_alpha_and_the_active_flag_and_sample_applies_at_once()
    {
        var clip = new AnimationClip { name = "show" };
        clip.SetCurve("", "RectTransform", "m_AnchoredPosition.y", AnimationCurve.Linear(0, -200, 1, 0));
        clip.SetCurve("", "RectTransform", "m_LocalScale.x", AnimationCurve.Linear(0, 0.5f, 1, 1));
        clip.SetCurve("", "ClipReceiver", "m_Color.a", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", "ClipReceiver", "alpha", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("child", "SceneObject", "m_IsActive", AnimationCurve.Constant(0, 1, 1));
        var (so, a, r) = Animated(clip);
        var child = new SceneObject("child", typeof(RectTransform));
        // The "child" curve names its target by path, so the child must hang under the animated
        // object before the clip plays.
        child.transform.SetParent(so.transform, false);
        child.SetActive(false);
        var rt = (RectTransform)so.transform;

        a.Play("show");
        // Applies the pose at time 0 without an engine step, so the child is active and y is -200
        // straight away.
        a.Sample();
        Assert.Equal(-200f, rt.anchoredPosition.y, 3);
        Assert.True(child.activeSelf);

        engine.Step(30);
        Assert.Equal(-100f, rt.anchoredPosition.y, 1);
        Assert.Equal(0.75f, rt.localScale.x, 2);
        Assert.Equal(0.5f, r.color.a, 2);
        // Only the alpha channel has a curve, so red must keep its value.
        Assert.Equal(1f, r.color.r);
        Assert.Equal(0.5f, r.alpha, 2);
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_on_enable()
    {
        var so = new SceneObject("auto");
        // Inactive while the component is set up, so that the clip is already assigned when
        // enabling triggers the automatic start.
        so.SetActive(false);
        var a = so.AddComponent<TarnEngine.Animation>();
        a.clip = Clip("idle", 1f);
        so.SetActive(true);
        Assert.True(a.IsPlaying("idle"));
        // Assigning the default clip alone also adds it to the component's clips.
        Assert.Equal(1, a.GetClipCount());
    }
}
