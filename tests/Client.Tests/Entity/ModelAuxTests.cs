/*
 * Runs ModelAux, the component that drives a model's Animator and turns clip events into sounds
 * and effects, on models loaded from ModelContent. The constructor replaces three delegates of the
 * shared ModelAuxServices.Current with recorders, and the tests read the lists these fill. Frames
 * advance through content.Env, so a test makes a request, steps, then checks the animator or the
 * lists. xunit creates a new instance for each test, so content and lists start afresh.
 */
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

public sealed class ModelAuxTests : IDisposable
{
    private readonly ModelContent content = new();
    private readonly List<string> sounds = [];
    private readonly List<int> groups = [];
    private readonly List<string> effects = [];

    public ModelAuxTests()
    {
        ModelAuxServices.Current.PlaySFXByPath = (path, volume) => sounds.Add($"{path}@{volume}");
        ModelAuxServices.Current.RandomPlayInAudioGroup = groups.Add;
        ModelAuxServices.Current.PlayAnimationEffect = (path, _) => effects.Add(path);
    }

    public void Dispose()
    {
        content.Dispose();
    }

    [Fact]
    public void Parameters_are_refused_until_the_animator_has_initialised_then_reach_it()
    {
        var go = new SceneObject("Bare");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = (RuntimeAnimatorController)Quarnel.LoaderFactory.LoadFile(ModelContent.Controller, Quarnel.LoaderMode.Sync, null).Asset!;
        var aux = go.AddComponent<ModelAux>();
        aux.Init(7);
        Assert.False(animator.isInitialized);
        Assert.False(aux.SetFloatParam("Speed", 2f));
        Assert.False(aux.HasParam("Speed"));
        Assert.Equal(0f, aux.GetFloatParam("Speed"));

        content.Env.StepUntil(() => aux.HasParam("Speed"), 10);
        Assert.Equal(["ToWalk", "toIdle", "Speed", "Step"], aux.AnimatorParams);
        Assert.True(aux.SetFloatParam("Speed", 2f));
        Assert.True(aux.SetIntParam("Step", 3));
        Assert.True(aux.SetBoolParam("toIdle", true));
        Assert.Equal((2f, 3, true), (aux.GetFloatParam("Speed"), aux.GetIntParam("Step"), aux.GetBoolParam("toIdle")));
        Assert.False(aux.SetFloatParam("Missing", 1f));
    }

    [Fact]
    public void Play_requests_restart_cross_fade_and_report_lengths_of_the_current_state()
    {
        var aux = ModelContent.Aux(ModelContent.CreateHero());
        var animator = aux.animator!;
        content.Env.Step(30);
        float before = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        Assert.True(before > 0.1f);

        // Idle is already playing, so this must leave its time running on; PlayAnimator below
        // restarts it, which drops normalizedTime under 0.1, or 0.2 s of the two-second clip.
        aux.PlayAnimatorIfNot("idle");
        content.Env.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > before);
        aux.PlayAnimator("idle");
        content.Env.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime < 0.1f);

        Assert.Equal(2f, aux.GetAnimationLength("idle"), 3);
        // Only the state now playing has a length here: walk lasts 1 s but gives 0 while idle is
        // current.
        Assert.Equal(0f, aux.GetAnimationLength("walk"));
        aux.PlayAnimatorByDuration("walk", 0.5f);
        content.Env.Step();
        Assert.True(animator.IsInTransition(0));
        // No step follows, so the state must change inside the call, even in the middle of the
        // cross-fade.
        aux.PlayAnimatorNow("walk");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk"));
    }

    [Fact]
    public void Culling_is_saved_once_per_reset()
    {
        var aux = ModelContent.Aux(ModelContent.CreateHero());
        aux.animator!.cullingMode = AnimatorCullingMode.CullCompletely;
        aux.SetAnimatorNoCulling();
        aux.SetAnimatorNoCulling();
        aux.ResetCullingMode();
        // After two no-culling calls the reset ends on AlwaysAnimate, not on the CullCompletely
        // set at the start.
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, aux.animator.cullingMode);
    }

    [Fact]
    public void Animation_events_play_footsteps_voice_groups_effects_and_the_wander_start()
    {
        var aux = ModelContent.Aux(ModelContent.CreateHero());
        aux.footstep();
        Assert.Empty(sounds);

        content.Env.StepUntil(() => aux.HasParam("ToWalk"), 10);
        // One element that is not a string rejects the list, even after a valid path.
        Assert.Throws<ArgumentException>(() => aux.SetFootStepClips(["s/b.wav", 3.0]));
        aux.SetFootStepClips(["s/a.wav"]);
        aux.PlayAnimatorByCondition("ToWalk");
        // Forty steps carry the walk past its footstep event at 0.25 s and its vocal event at 0.5
        // s.
        content.Env.Step(40);
        Assert.Contains("s/a.wav@1", sounds);
        // The walk's vocal event carries id 3; the gender set by Init is 1.
        Assert.Contains(31, groups);

        aux.SetVoiceGender(0);
        // A negative gender is ignored and 0 stays in force, so vocal 2 gives group 2 * 10 + 0 =
        // 20, as 3 * 10 + 1 gave 31.
        aux.SetVoiceGender(-1);
        groups.Clear();
        aux.vocal(2);
        Assert.Equal([20], groups);

        aux.effect("fx/hit");
        aux.effect("");
        Assert.Equal(["fx/hit"], effects);

        var wander = new List<(int, int, float)>();
        aux.WaitForWanderStart(4, 5, (x, y, l) => wander.Add((x, y, l)));
        aux.startwander(0f);
        // Zero is passed on but a negative length is dropped, and the callback stays registered
        // after its first run.
        aux.startwander(-1f);
        aux.startwander(2f);
        Assert.Equal([(4, 5, 0f), (4, 5, 2f)], wander);
    }

    [Fact]
    public void A_scripted_walk_moves_the_model_and_asks_for_idle_before_it_ends()
    {
        var aux = ModelContent.Aux(ModelContent.CreateHero());
        content.Env.StepUntil(() => aux.HasParam("toIdle"), 10);
        aux.WalkFromToWithAnim(1f, Vector3.zero, new Vector3(2, 0, 0), "walk", "idle");
        content.Env.Step(45);
        // The walk lasts 1 s; idle is requested between the 45th and the 50th step, and the 20
        // steps after that carry the model to its end point.
        Assert.False(aux.animator!.GetBool("toIdle"));
        content.Env.Step(5);
        Assert.True(aux.animator.GetBool("toIdle"));
        content.Env.Step(20);
        Assert.Equal(2f, aux.transform.localPosition.x, 3);
    }

    [Fact]
    public void Exclusive_parts_and_all_parts_switch_nodes_by_name()
    {
        int id = ModelContent.CreateHero();
        var aux = ModelContent.Aux(id);
        // "Mesh" occurs in HairMesh2 but not in the part's root node m/hair, so only the second
        // node is switched off.
        ModelAux.SetEnableExclusiveParts(id, "hair", "Mesh", false);
        var hair = ModelFactory.GetModelPartNodes(id, "hair")!;
        Assert.True(hair[0].activeSelf);
        Assert.False(hair[1].activeSelf);
        aux.ShowAllParts();
        Assert.True(hair[1].activeSelf);
        Assert.Equal(0f, aux.GetModelHeight());
    }
}
