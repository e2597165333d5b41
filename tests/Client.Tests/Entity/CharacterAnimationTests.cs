/*
 * Exercises a character entity whose animation, movement, time scale, audio listener and shadows
 * are driven partly from Lua and partly from C#. The constructor lets a script create entity 1
 * with its navigation agent and character component, then fetches the same objects in C# and
 * attaches a loaded hero model. Scripts in the tests reach the component through the Lua global
 * aux, which is the object in the field of that name. Most effects show only after a frame, so the
 * tests step the content environment before they look.
 */
using System.Globalization;
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using Tarn.Platform.TimeScale;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Navigation;
using TarnEngine.Rendering;
using Tessaline;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

/// <summary>The character component with a loaded hero model, reached from a script as the game does.</summary>
public sealed class CharacterAnimationTests : IDisposable
{
    private readonly ModelContent content = new();
    private readonly LuaStateRef lua = new();
    private readonly EntityController ec;
    private readonly CharacterAux aux;
    private readonly SceneObject model;
    private readonly Animator animator;

    public CharacterAnimationTests()
    {
        // The native libraries and the C# bindings have to be in place before the script below,
        // which calls into the Quarnel.Entity namespace.
        lua.OpenNativeLibraries();
        LuaBinder.Bind(lua);
        lua.Start();
        lua.DoString("""
            local ec = Quarnel.Entity.EntityFactory.CreateEntity(1, "Hero", "player")
            ec:AddNavmeshAgent()
            aux = ec:AddCharacterAux()
            aux:Init()
            """);
        ec = EntityFactory.GetEntity(1)!.GetComponent<EntityController>()!;
        aux = ec.GetComponent<CharacterAux>()!;
        model = ModelFactory.GetModelObject(ModelContent.CreateHero())!;
        animator = model.GetComponent<Animator>()!;
        // The model is attached after the script has run aux:Init, so the component has to pick it
        // up at this point. The two frames let the set-up settle.
        ec.InitModelAfterLoaded(model);
        content.Env.Step(2);
    }

    /// <summary>
    /// The battle grid and the navigation data are static and some tests replace or add to them, so
    /// they are put back after every test.
    /// </summary>
    public void Dispose()
    {
        CharacterAux.BattleGrid = BattleAuxGrid.Instance;
        NavMesh.RemoveAllNavMeshData();
        lua.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_trigger_animator_cross_fades_to_its_entry_state_and_to_its_exit_state()
    {
        var trigger = model.AddComponent<AnimatorTriggerCtrl>();
        trigger.EnterAniName = "walk";
        trigger.ExitAniName = "idle";
        content.Env.Step();

        trigger.TriggerEnterCallback();
        // One frame after the call the fade has only begun: walk is the next state, not yet the
        // current one.
        content.Env.Step();
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("walk"));
        // Lets the first fade end, so that the exit fade starts from walk and idle can show up as
        // the next state.
        content.Env.Step(60);
        trigger.TriggerExitCallback();
        content.Env.Step();
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void A_script_cross_fades_by_name_or_by_hash_and_other_arguments_are_refused()
    {
        lua.DoString("aux:PlayAnimatorByDuration('walk', 0.5)");
        content.Env.Step();
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("walk"));

        content.Env.Step(60);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk"));
        int idle = Animator.StringToHash("idle");
        // A hash can be negative; the invariant culture writes it with a plain minus sign that Lua
        // can parse.
        lua.DoString($"aux:PlayAnimatorByDuration({idle.ToString(CultureInfo.InvariantCulture)}, 0.25)");
        content.Env.Step();
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("idle"));

        // A boolean is neither a state name nor a hash. pcall returns the error as a value, so the
        // text can be checked without DoString failing.
        var error = lua.DoString("local ok, e = pcall(aux.PlayAnimatorByDuration, aux, true, 1) return e")[0] as string;
        Assert.Contains("invalid arguments to method: VeskFramework.CharacterAux.PlayAnimatorByDuration", error);
    }

    [Fact]
    public void A_script_move_calls_its_function_back_and_the_search_returns_all_its_results()
    {
        // A single square polygon, 6 by 6 on the ground, holding both the start (1, 1) and the
        // goal (4, 1).
        NavMesh.AddNavMeshData(new NavMeshData([new(0, 0, 0), new(0, 0, 6), new(6, 0, 6), new(6, 0, 0)], [[0, 1, 2, 3]], [0]));
        ec.Teleport(1f, 0f, 1f);
        var results = lua.DoString("""
            started = aux:MoveToPos(4, 0, 1, nil, function(ok) arrived = ok end)
            return aux:GetFitPosAroundHole(2, 0, 1, 5, nil, nil, nil, nil)
            """);
        // Lua numbers arrive as doubles and are rounded to three decimals, while the boolean
        // passes through unchanged. The position returned, (1, 0, 1), is where the character was
        // teleported to.
        Assert.Equal([true, 1.0, 0.0, 1.0, 5.0], results.Select(r => r is double d ? (object)Math.Round(d, 3) : r));
        // The callback sets arrived only in a later frame, so the script is polled for up to 300
        // steps.
        content.Env.StepUntil(() => lua.DoString("return arrived")[0] is true, 300);
        Assert.Equal(4f, ec.transform.position.x, 2);
    }

    [Fact]
    public void The_time_scale_reaches_the_models_time_line_only_after_the_time_line_is_added()
    {
        // Without a time line the call is dropped: the scale stays 1 and no component is added to
        // the model.
        aux.SetTimeLineScale(0.5f);
        Assert.Equal(1f, aux.timeScale);
        Assert.Null(model.GetComponent<LocalTimeline>());

        aux.AddTimeLine();
        aux.SetTimeLineScale(0.5f);
        Assert.Equal(0.5f, aux.timeScale);
        // The character's own time line stays at 1; only the model's slows to 0.5, and the
        // animator with it.
        Assert.Equal(1f, aux.GetComponent<LocalTimeline>()!.individualTimeScale);
        Assert.Equal(0.5f, model.GetComponent<LocalTimeline>()!.individualTimeScale);
        Assert.Equal(0.5f, animator.localTimeScale);
    }

    [Fact]
    public void Set_up_mutes_the_character_and_the_listener_comes_and_goes_by_script()
    {
        Assert.Equal(LuaEngine.GameConst.PlayerLayer, ec.sceneObject.layer);
        Assert.Equal(2f, ec.GetComponent<AudioSource>()!.maxDistance);
        Assert.Null(ec.GetComponent<AudioListener>());

        aux.SetAudioListener(true);
        Assert.True(ec.GetComponent<AudioListener>()!.enabled);
        aux.SetAudioListener(false);
        Assert.False(ec.GetComponent<AudioListener>()!.enabled);
        // Switching on a second time has to reuse the disabled listener; adding another would
        // break the count of one.
        aux.SetAudioListener(true);
        Assert.Single(ec.sceneObject.GetComponents<AudioListener>());
    }

    [Fact]
    public void The_post_effect_stacks_shadow_switches_reach_the_player_models_of_the_registry()
    {
        // The switches look for models on the player layer. The second entity has no model, so the
        // walk over the registry has to get past it without failing.
        model.layer = LuaEngine.GameConst.PlayerLayer;
        EntityFactory.CreateEntity(2, "Bare", "npc");
        var body = model.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(ShadowCastingMode.On, body.shadowCastingMode);
        var shadows = PostEffectBehaviour.PlayerShadows;
        shadows.SetPlayersShadowOnly();
        Assert.Equal(ShadowCastingMode.ShadowsOnly, body.shadowCastingMode);
        shadows.SetPlayersShadowOff();
        Assert.Equal(ShadowCastingMode.Off, body.shadowCastingMode);
        shadows.ResetPlayersShadowType();
        Assert.Equal(ShadowCastingMode.On, body.shadowCastingMode);
    }

    /// <summary>
    /// Maps a cell straight to the same world x and z, so the theory's numbers can be read as
    /// offsets from a character at the origin.
    /// </summary>
    private sealed class Grid : IBattleGrid
    {
        public Vector3 Grid2Pos(int x, int y) => new(x, 0f, y);
    }

    /// <summary>
    /// Only a negative x turns left; with x at 0, ahead or behind, the choice falls to the right.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, "Wander_L")]
    [InlineData(3, 1, "Wander_R")]
    [InlineData(0, 5, "Wander_R")]  // straight ahead
    [InlineData(0, -5, "Wander_R")] // straight behind
    public void A_wander_turns_towards_the_side_of_its_cell(int x, int y, string state)
    {
        // All three states play the same idle clip, so the state's name is the only thing that
        // tells which way the character turned.
        content.Env.AddBundle("m/wander.controller.k", ["m/idle.anim.json.k"], ("m/wander.controller", LoaderEnvironment.Text("""
            {"layers": [{"name": "Base Layer", "defaultState": "idle", "states": [{"name": "idle", "clip": {"$asset": "m/idle.anim.json"}},
              {"name": "Wander_L", "clip": {"$asset": "m/idle.anim.json"}}, {"name": "Wander_R", "clip": {"$asset": "m/idle.anim.json"}}]}]}
            """)));
        content.Env.WriteManifest();
        CharacterAux.BattleGrid = new Grid();
        animator.runtimeAnimatorController = (RuntimeAnimatorController)Quarnel.LoaderFactory.LoadFile("m/wander.controller", Quarnel.LoaderMode.Sync, null).Asset!;
        content.Env.Step(2);
        // Set just before the call, since the side is judged from where the character stands.
        ec.transform.position = Vector3.zero;
        aux.WanderToPosition(x, y);
        content.Env.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(state));
    }
}
