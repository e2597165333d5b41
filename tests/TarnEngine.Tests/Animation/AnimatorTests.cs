/*
 * Checks the Animator from outside, through its public calls, on characters built by
 * AnimatorFixture. A test typically sets a parameter or calls Play, advances time with Update or
 * engine.Step, and then reads the state info, the hips position or the calls recorded by a
 * receiver component. Update takes its time step directly, while engine.Step lets the engine drive
 * the animator frame by frame. Expected positions follow from the linear clips, and a step of 0 is
 * used to evaluate a pose without moving time. The later tests cover events, look-at and the
 * errors raised for bad controller and override files.
 */
using System.Text;
using TarnEngine.Rendering;
using TarnEngine.Tests.Kernel;
using static TarnEngine.Tests.Animation.AnimatorFixture;

namespace TarnEngine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// engine and log, released by Dispose.
    /// </summary>
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// First throws when none of the four names matches, so a call without a current state fails
    /// the test instead of returning a default.
    /// </summary>
    private static string Current(Animator a) =>
        new[] { "idle", "walk", "run", "pre.idle" }.First(n => a.GetCurrentAnimatorStateInfo(0).IsName(n));

    [Theory]
    [InlineData("trigger", "walk")]
    [InlineData("bool", "idle")]
    [InlineData("float", "run")]
    [InlineData("int", "pre.idle")]
    [InlineData("exit time", "idle")]
    public void Each_condition_kind_takes_its_transition(string kind, string expected)
    {
        var (_, a) = Character(Read(Clips()));
        // Evaluates once without moving time, so that each case starts from the evaluated default
        // state idle.
        a.Update(0f);
        switch (kind)
        {
            case "trigger":
                a.SetTrigger("ToWalk");
                break;
            case "bool":
                // The Bool transition leaves walk, so walk has to be playing first. toIdle stays
                // true afterwards, but no transition out of idle reads it, so the state settles
                // there.
                a.Play("walk");
                a.SetBool("toIdle", true);
                break;
            case "float":
                // 1.5 does not exceed the threshold of 2 and leaves idle in place; 2.5 does and
                // moves to run.
                a.SetFloat("speed", 1.5f);
                a.Update(0.1f);
                Assert.Equal("idle", Current(a));
                a.SetFloat("speed", 2.5f);
                break;
            case "int":
                // The transition to pre.idle starts from "*", so it is taken here from idle
                // without a dedicated entry.
                a.SetInteger("mode", 3);
                break;
            case "exit time":
                a.Play("run");
                // Run lasts 1 s, so 0.9 s is a normalised time of 0.9, still short of the exit
                // time 1. The next quarter second passes it.
                a.Update(0.9f);
                Assert.Equal("run", Current(a));
                break;
        }
        // Together these are 0.75 s: long enough to finish the 0.5 s blend into walk, yet too
        // short for a run entered here to reach its own exit time and fall back to idle.
        a.Update(0.25f);
        a.Update(0.25f);
        a.Update(0.25f);
        Assert.Equal(expected, Current(a));
        Assert.False(a.IsInTransition(0));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires()
    {
        var (_, a) = Character(Read(Clips()));
        a.SetTrigger("ToWalk");
        a.Update(0.1f);
        Assert.True(a.IsInTransition(0));
        // The trigger is cleared when the blend starts, not when it ends: only 0.1 s of the 0.5 s
        // has passed at this point.
        Assert.False(a.GetBool("ToWalk"));
        a.Update(0.5f);
        Assert.Equal("walk", Current(a));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_by_elapsed_over_duration()
    {
        var (root, a) = Character(Read(Clips()));
        a.Update(0f);
        // This duration is in seconds, unlike the share taken by CrossFade further down.
        a.CrossFadeInFixedTime("walk", 1f);
        a.Update(0.25f);
        // idle at 0.25 gives 0.25, walk at 0.25 gives 11.25, a quarter of the way.
        Assert.Equal(0.25f + (11.25f - 0.25f) * 0.25f, HipsX(root), 3);
        Assert.True(a.IsInTransition(0));
        // The source stays the current state until the blend is complete; the target is reported
        // only as the next state.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("walk"));
        a.Update(0.25f);
        // Both clips keep running during the blend: idle is now at 0.5, walk at 12.5, and half of
        // each gives 6.5.
        Assert.Equal(0.5f + (12.5f - 0.5f) * 0.5f, HipsX(root), 3);
        // One second has now passed in total, so the blend is over and walk alone gives 10 + 5 * 1
        // = 15.
        a.Update(0.5f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(15f, HipsX(root), 3);

        // A normalised duration is a share of the source state's length (walk: 2 s).
        a.CrossFade("idle", 0.5f);
        // Half of walk's 2 s makes a blend of 1 s, so the first half second is still inside it and
        // the second completes it.
        a.Update(0.5f);
        Assert.True(a.IsInTransition(0));
        a.Update(0.5f);
        Assert.False(a.IsInTransition(0));
        // Idle has advanced 1 s through its 1 s clip since the blend began. The normalised time
        // reads 1 and is not wrapped to 0, although the state loops.
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void Play_at_a_normalised_time_and_the_restart_rules()
    {
        var (root, a) = Character(Read(Clips()));
        // Half of walk's 2 s is 1 s into the clip, where x is 15.
        a.Play("walk", 0, 0.5f);
        a.Update(0f);
        Assert.Equal(15f, HipsX(root), 3);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(2f, a.GetCurrentAnimatorStateInfo(0).length, 3);

        a.Update(0.5f);
        // Playing the current state without a time does not restart it: 1 s plus 0.5 s is 1.5 s,
        // or 0.75 of the clip.
        a.Play("walk");
        a.Update(0f);
        Assert.Equal(0.75f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        // An explicit time restarts the state even though it is already playing; layer -1 still
        // finds walk on the base layer.
        a.Play("walk", -1, 0f);
        a.Update(0f);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(10f, HipsX(root), 3);

        // The hash is taken while walk is current, so it can address walk after Play has moved on
        // to idle. A time of 0.25 is 0.5 s into the clip, where x is 12.5.
        int hash = a.GetCurrentAnimatorStateInfo(0).fullPathHash;
        a.Play("idle");
        a.Play(hash, 0, 0.25f);
        a.Update(0f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.walk"));
        Assert.Equal(12.5f, HipsX(root), 3);

        // An unknown name only logs a warning that quotes it, and the current state is kept.
        a.Play("nowhere");
        Assert.Contains(engine.Logs, l => l.Type == LogType.Warning && l.Message.Contains("'nowhere'", StringComparison.Ordinal));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("walk"));
    }

    [Fact]
    public void An_override_plays_its_clip_wherever_the_base_played_the_clip_of_that_name()
    {
        var clips = Clips();
        var baseController = Read(clips);
        var over = new AnimatorOverrideController(baseController) { name = "runtimeController" };
        var (root, a) = Character(over);
        RuntimeAnimatorController assigned = a.runtimeAnimatorController!;
        Assert.IsType<AnimatorOverrideController>(assigned);
        Assert.IsNotType<AnimatorOverrideController>(baseController);

        // With no replacement set, the override falls through to the base clip and gives the same
        // 15.
        a.Play("walk", 0, 0.5f);
        a.Update(0f);
        Assert.Equal(15f, HipsX(root), 3);

        over["walk"] = Clip("sneak", 2f, -10f, -20f);
        // Assigning the controller again picks up the replacement while walk keeps its place: 1 s
        // into sneak is -15, whereas a return to idle would give an x between 0 and 1.
        a.runtimeAnimatorController = over;
        a.Update(0f);
        Assert.Equal(-15f, HipsX(root), 3);
        // The key remains the original clip name, although the clip found under it now has another
        // name.
        Assert.Equal("sneak", over["walk"]!.name);
        Assert.Contains(over.animationClips, c => c.name == "sneak");
        Assert.DoesNotContain(over.animationClips, c => c.name == "walk");

        // A fresh animator given the same override keeps the replacement.
        var (other, b) = Character(over);
        b.Play("walk", 0, 0f);
        b.Update(0f);
        Assert.Equal(-10f, HipsX(other), 3);
    }

    [Fact]
    public void Rebind_binds_every_skinned_mesh_under_the_model_to_its_skeleton_by_bone_name()
    {
        var (root, a) = Character(Read(Clips()));
        var part = new SceneObject("body");
        part.transform.SetParent(root.transform, false);
        var skin = part.AddComponent<SkinnedMeshRenderer>();
        // No object is called tail, so its slot in bones must stay null; dropping it would shift
        // the indices that follow.
        skin.boneNames = ["hips", "head", "tail"];
        var nested = new SceneObject("hair");
        nested.transform.SetParent(part.transform, false);
        // The nested mesh is inactive, so the assertion on hair proves that Rebind also reaches
        // inactive objects.
        nested.SetActive(false);
        var hair = nested.AddComponent<SkinnedMeshRenderer>();
        hair.boneNames = ["head"];

        a.Rebind();

        Assert.Same(root.transform.Find("hips"), skin.bones[0]);
        Assert.Same(root.transform.Find("hips/spine/head"), skin.bones[1]);
        Assert.Null(skin.bones[2]);
        Assert.Same(root.transform.Find("hips/spine/head"), hair.bones[0]);
    }

    [Fact]
    public void Swapped_avatars_find_the_head_bone_by_their_own_names()
    {
        var (_, a) = Character(Read(Clips()));
        var (other, b) = Character(Read(Clips()));
        // Only the second character's head is renamed, so each hierarchy now fits just one of the
        // two avatars.
        other.transform.Find("hips/spine/head")!.name = "Bip001 Head";
        var named = new Avatar { name = "bip" };
        named.SetBoneName(HumanBodyBones.Head, "Bip001 Head");
        b.avatar = named;
        Assert.NotNull(b.GetBoneTransform(HumanBodyBones.Head));

        (a.avatar, b.avatar) = (b.avatar, a.avatar);
        Assert.Same(named, a.avatar);
        // Each animator looks up the name from its new avatar in its own hierarchy. Neither
        // hierarchy holds the other's head name, so both results are null.
        Assert.Null(a.GetBoneTransform(HumanBodyBones.Head));
        Assert.Null(b.GetBoneTransform(HumanBodyBones.Head));
        (a.avatar, b.avatar) = (b.avatar, a.avatar);
        // Swapping back restores the bone, so the null found during the swap must not be
        // remembered.
        Assert.Same(other.transform.Find("hips/spine/Bip001 Head"), b.GetBoneTransform(HumanBodyBones.Head));
    }

    [Fact]
    public void Rebind_returns_to_the_rest_pose_and_the_default_state()
    {
        var (root, a) = Character(Read(Clips()));
        a.Play("run", 0, 0.5f);
        a.Update(0f);
        Assert.Equal(150f, HipsX(root), 3);
        a.Rebind();
        // No update runs between Rebind and this check, so Rebind itself has to write the rest
        // pose back.
        Assert.Equal(0f, HipsX(root), 3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.False(a.isInitialized);
    }

    [Fact]
    public void Is_initialised_only_after_an_evaluation_while_active_with_a_controller()
    {
        var (root, a) = Character(null);
        // The engine steps with an active animator but no controller, which does not count as an
        // evaluation. The queries and Play below must also cope with having no controller.
        engine.Step();
        Assert.False(a.isInitialized);
        Assert.False(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.False(a.IsInTransition(0));
        a.Play("idle");

        a.runtimeAnimatorController = Read(Clips());
        Assert.False(a.isInitialized);
        root.SetActive(false);
        // A direct Update on an inactive object does not initialise the animator either.
        a.Update(0.001f);
        Assert.False(a.isInitialized);

        root.SetActive(true);
        // Becoming active is not enough by itself; the flag turns true only once the following
        // step has evaluated the animator.
        Assert.False(a.isInitialized);
        engine.Step();
        Assert.True(a.isInitialized);

        // A newly assigned controller has not been evaluated yet, so the flag falls back to false.
        a.runtimeAnimatorController = Read(Clips());
        Assert.False(a.isInitialized);
    }

    [Fact]
    public void Speed_zero_pauses_and_the_engine_step_advances_by_the_scaled_frame_time()
    {
        var (root, a) = Character(Read(Clips()));
        a.speed = 0f;
        engine.Step(30);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        a.speed = 1f;
        // Thirty steps move the 1 s clip by 0.5, so one step is 1/60 s. The thirty paused steps
        // before must have added nothing.
        engine.Step(30);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(0.5f, HipsX(root), 3);
        a.StopPlayback();
        // Ten more steps would add about 0.17 if time still advanced; after StopPlayback it stays
        // at 0.5.
        engine.Step(10);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Theory]
    [InlineData(1f, 2f, 5f, 2)]   // loop of 2 s: the end event fires at 2 and 4
    [InlineData(2f, 2f, 5f, 5)]   // double speed: ten seconds of clip
    [InlineData(1f, 0.5f, 5f, 3)] // mid-clip event of a 2 s loop: at 0.5, 2.5, 4.5
    public void Events_fire_once_per_pass(float speed, float eventTime, float seconds, int expected)
    {
        var clips = Clips();
        clips["walk"].AddEvent(new AnimationEvent { time = eventTime, functionName = "OnAnimOver" });
        var (root, a) = Character(Read(clips));
        var receiver = root.AddComponent<EventReceiver>();
        a.speed = speed;
        a.Play("walk");
        // Five seconds are 20 updates of 0.25 s. At double speed they cover 10 s of clip, which is
        // five passes of the 2 s walk. An event at the very end falls on the wrap and must still
        // count once per pass.
        for (int i = 0; i < seconds / 0.25f; i++)
            a.Update(0.25f);
        Assert.Equal(expected, receiver.Calls.Count);
    }

    [Fact]
    public void An_event_fires_in_the_evaluation_that_reaches_its_time_and_at_the_end_of_a_clip_that_stops()
    {
        var clips = Clips();
        clips["idle"].AddEvent(new AnimationEvent { time = 0.5f, functionName = "step", floatParameter = 0.5f });
        clips["idle"].AddEvent(new AnimationEvent { time = 1f, functionName = "OnAnimOver" });
        var (root, a) = Character(Read(clips));
        var receiver = root.AddComponent<EventReceiver>();
        // This state does not loop, so the clip runs to its end once and stays there.
        a.Play("pre.idle");
        a.Update(0.25f);
        // The clip is at 0.45 s, just before the event at 0.5 s; the next 0.1 s carries it past.
        a.Update(0.2f);
        Assert.Empty(receiver.Calls);
        a.Update(0.1f);
        Assert.Equal(["step 0.5"], receiver.Calls);
        // The three updates lead to 1.05, 1.55 and 2.05 s. The end event fires in the first and
        // must not repeat while the state stays past its end.
        a.Update(0.5f);
        a.Update(0.5f);
        a.Update(0.5f);
        Assert.Equal(2, receiver.Calls.Count);
        Assert.StartsWith("over", receiver.Calls[1], StringComparison.Ordinal);

        // Added at run time, at the clip's end, to a state already past it: it waits for the next pass.
        clips["idle"].events = [.. clips["idle"].events.Where(e => e.functionName != "OnAnimOver")];
        clips["idle"].AddEvent(new AnimationEvent { time = 0.75f, functionName = "step", floatParameter = 0.75f });
        a.Play("pre.idle", 0, 0f);
        // One step covers the whole clip, so both step events fire in this single evaluation, in
        // order of time, and the removed end event does not.
        a.Update(1f);
        Assert.Equal(["step 0.5", receiver.Calls[1], "step 0.5", "step 0.75"], receiver.Calls);
    }

    [Fact]
    public void Events_reach_only_event_callable_methods_and_pick_the_overload_by_parameter()
    {
        var clips = Clips();
        var template = new SceneObject("fx/boom");
        clips["idle"].AddEvent(new AnimationEvent { time = 0.1f, functionName = "effect", stringParameter = "fx/spark" });
        clips["idle"].AddEvent(new AnimationEvent { time = 0.2f, functionName = "effect", objectReferenceParameter = template });
        clips["idle"].AddEvent(new AnimationEvent { time = 0.3f, functionName = "Hidden", stringParameter = "x" });
        clips["idle"].AddEvent(new AnimationEvent { time = 0.4f, functionName = "Destroy" });
        var (root, a) = Character(Read(clips));
        var receiver = root.AddComponent<EventReceiver>();
        // Eight quarter seconds make two passes of the 1 s idle loop, so each accepted event is
        // received twice.
        for (int i = 0; i < 8; i++)
            a.Update(0.25f);

        Assert.Equal(["effect path fx/spark", "effect object fx/boom", "effect path fx/spark", "effect object fx/boom"], receiver.Calls);
        Assert.False(root.isDestroyed);
        var refused = engine.Logs.Where(l => l.Type == LogType.Warning && l.Message.Contains("event-callable", StringComparison.Ordinal)).ToList();
        // Hidden and Destroy each come up in both passes but are warned about once, giving two
        // warnings rather than four.
        Assert.Equal(2, refused.Count);
        Assert.Contains(refused, l => l.Message.Contains("'Hidden'", StringComparison.Ordinal) && l.Message.Contains("'idle'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f, 0f, 90f, 90f)]     // free: the head faces the target
    [InlineData(0.5f, 0f, 90f, 45f)]   // half weight: half the turn
    [InlineData(1f, 0.5f, 135f, 90f)]  // clamp 0.5 allows 90 degrees
    [InlineData(1f, 1f, 90f, 0f)]      // clamp 1: no turn
    [InlineData(0f, 0f, 90f, 0f)]
    public void Look_at_turns_the_head_by_weight_within_the_clamp(float weight, float clamp, float targetAngle, float expected)
    {
        var (root, a) = Character(Read(Clips()));
        var look = root.AddComponent<LookAtHandler>();
        var head = root.transform.Find("hips/spine/head")!;
        look.Weight = weight;
        look.Clamp = clamp;
        // Places the target 5 units from the head. At 90 degrees it lies along x, the axis on
        // which idle moves the hips, so the direction to it stays the same between the two
        // updates.
        look.Target = head.position + Quaternion.Euler(0, targetAngle, 0) * Vector3.forward * 5f;
        a.Update(0f);
        a.Update(0.1f); // the turn does not add up over evaluations
        Assert.Equal(expected, Vector3.Angle(Vector3.forward, head.forward), 1);
        // The two updates leave one entry each, both for layer 0, the only layer and one with its
        // IK pass on.
        Assert.Equal([0, 0], look.Layers);
    }

    [Fact]
    public void Look_at_with_a_body_share_turns_the_spine_and_the_head_the_rest()
    {
        var (root, a) = Character(Read(Clips()));
        var look = root.AddComponent<LookAtHandler>();
        var head = root.transform.Find("hips/spine/head")!;
        var spine = root.transform.Find("hips/spine")!;
        look.Body = 0.5f;
        look.Target = head.position + Vector3.right * 5f;
        a.Update(0f);
        // The target is 90 degrees to the right. The spine takes half of that, and the head, as
        // its child, inherits the 45 and adds the other 45 to face the target.
        Assert.Equal(45f, Vector3.Angle(Vector3.forward, spine.forward), 1);
        Assert.Equal(90f, Vector3.Angle(Vector3.forward, head.forward), 1);
    }

    [Theory]
    [InlineData("""{"name": "walk", "clip": {"$asset": "c.glb", "name": "strut"}}""", "the clip 'strut' of 'c.glb' is missing")]
    [InlineData("""{"name": "walk", "clip": {"$asset": "c.glb", "name": "walk"}}], "transitions": [{"from": "walk", "to": "fly", "duration": 0, "exitTime": 1}""", "no state named 'fly'")]
    [InlineData("""{"name": "walk", "clip": {"$asset": "c.glb", "name": "walk"}}], "transitions": [{"from": "walk", "to": "walk", "conditions": [{"parameter": "jump"}]}""", "no parameter is named 'jump'")]
    public void A_controller_naming_a_missing_clip_state_or_parameter_is_an_error_naming_the_asset(string states, string message)
    {
        // The closing brackets fit each case: the first leaves the states array open, while the
        // others close it themselves and leave the transitions array open.
        var json = """{"layers": [{"name": "Base Layer", "states": [""" + states + "]}]}";
        var e = Assert.Throws<FormatException>(() => Read(Clips(), json));
        Assert.StartsWith("anim/hero.controller: $.layers[0]", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_override_file_keys_clips_by_original_name_and_refuses_unknown_names()
    {
        var clips = Clips();
        clips["sneak"] = Clip("sneak", 1f, 0f, 0f);
        var baseController = Read(clips);
        AnimationClip? Clip2(string p, string? s) => s is not null && clips.TryGetValue(s, out var c) ? c : null;
        var over = AnimatorControllerFile.ReadOverride("anim/hero.overridecontroller",
            Encoding.UTF8.GetBytes("""{"base": {"$asset": "anim/hero.controller"}, "overrides": {"walk": {"$asset": "c.glb", "name": "sneak"}}}"""),
            Clip2, p => p == "anim/hero.controller" ? baseController : null);
        Assert.Same(clips["sneak"], over["walk"]);
        // The clip sneak exists and the base resolves, so the key jog, which names no clip of the
        // base, is the only thing to refuse.
        var e = Assert.Throws<FormatException>(() => AnimatorControllerFile.ReadOverride("anim/bad.overridecontroller",
            Encoding.UTF8.GetBytes("""{"base": {"$asset": "anim/hero.controller"}, "overrides": {"jog": {"$asset": "c.glb", "name": "sneak"}}}"""),
            Clip2, _ => baseController));
        Assert.Contains("anim/bad.overridecontroller", e.Message, StringComparison.Ordinal);
        Assert.Contains("'jog'", e.Message, StringComparison.Ordinal);
    }
}
