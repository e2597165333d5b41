/*
 * Checks turning, facing, pausing and model forwarding of a character component on an entity built
 * anew for every test. The constructor sets a frame of 0.25 seconds, replaces the static entity
 * factory and then creates the entity and its component, so four steps make a second. Turns run
 * over frames and are read through Yaw after stepping, while facing and resuming are asserted
 * straight after the call. Dispose clears the static navigation data before the environment goes.
 */
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Navigation;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

public sealed class CharacterAuxTests : IDisposable
{
    private readonly LoaderEnvironment env = new();
    private readonly EntityController ec;
    private readonly CharacterAux aux;

    public CharacterAuxTests()
    {
        env.Host.FrameStep = 0.25f;
        EntityFactory.Instance = new EntityFactory();
        ec = EntityFactory.CreateEntity(1, "Hero", "player");
        aux = ec.AddCharacterAux();
    }

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        env.Dispose();
    }

    private float Yaw => aux.transform.eulerAngles.y;

    /// <summary>
    /// Halfway is the start plus the signed difference times sin 45 degrees, 0.7071, wrapped into 0
    /// to 360. From 10 to 300 the difference is -70, so 10 - 49.5 + 360 = 320.5; a linear turn
    /// would read 335.
    /// </summary>
    [Theory]
    [InlineData(350f, 90f, 90f, 350f + 100f * 0.70710677f - 360f)] // +100 the short way, through 360
    [InlineData(270f, 90f, 90f, 270f - 180f * 0.70710677f)]        // an exact half-turn goes by -180
    [InlineData(10f, 300f, 300f, 10f - 70f * 0.70710677f + 360f)]
    public void Turns_take_the_shorter_way_and_ease_out(float from, float dir, float end, float halfway)
    {
        ec.SetRotation(0f, from, 0f);
        aux.TurnToDir(dir, 1f);
        Assert.Equal(from, Yaw, 3);
        env.Step();              // the routine waits one frame, then takes its start
        Assert.Equal(from, Yaw, 2);
        env.Step(2);             // half the time gone
        Assert.Equal(halfway, Yaw, 1);
        env.Step(2);
        Assert.Equal(end, Yaw, 2);
        env.Step(2);
        Assert.Equal(end, Yaw, 2);
    }

    [Fact]
    public void A_turn_without_time_jumps_on_the_next_frame_and_a_new_turn_replaces_the_running_one()
    {
        aux.TurnToDir(120f, 0f);
        Assert.Equal(0f, Yaw, 3);
        env.Step();
        Assert.Equal(120f, Yaw, 2);

        // Three frames into ten seconds this turn is still running. Had it survived the next call,
        // the ten frames further down would pull the yaw off 270.
        aux.TurnToDir(0f, 10f);
        env.Step(3);
        // 270 is the heading from the origin to x -5, z 0. With z -1 it would be about 258.7, so
        // the last argument does not act as a coordinate.
        aux.TurnToPos(-5f, 0f, -1f);
        env.Step();
        Assert.Equal(270f, Yaw, 2);
        env.Step(10);
        Assert.Equal(270f, Yaw, 2);

        aux.TurnToPos(0f, 0f, 0f);
        env.Step();
        Assert.Equal(0f, Yaw, 2);
    }

    [Fact]
    public void Facing_a_point_above_keeps_the_character_upright()
    {
        aux.FaceTo(new Vector3(5f, 10f, 0f));
        var e = aux.transform.eulerAngles;
        Assert.Equal(90f, e.y, 2);
        Assert.Equal(0f, e.x, 2);
        Assert.Equal(0f, e.z, 2);
        var target = new SceneObject("target");
        target.transform.position = new Vector3(0f, -3f, -4f);
        aux.FactToTarget(target);
        Assert.Equal(180f, Yaw, 2);
    }

    [Fact]
    public void Pausing_freezes_agent_and_animator_and_resuming_walks_on_at_speed_five()
    {
        NavMesh.AddNavMeshData(new NavMeshData(
            [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)], [[0, 1, 2, 3]], [0]));
        var model = new SceneObject("model");
        var animator = model.AddComponent<Animator>();
        ec.InitModelAfterLoaded(model);
        var agent = ec.AddNavmeshAgent();
        ec.Teleport(2f, 0f, 2f);
        Assert.Equal(3.5f, agent.speed);
        agent.SetDestination(new Vector3(18f, 0f, 2f));
        env.Step(2);

        aux.PauseOn();
        float x = ec.transform.position.x;
        env.Step(4);
        Assert.Equal((0f, 0f), (agent.speed, animator.speed));
        Assert.Equal(x, ec.transform.position.x, 3);

        // Stopped by hand to show that resuming clears this flag too.
        agent.isStopped = true;
        aux.PauseOff();
        Assert.Equal((5f, 1f), (agent.speed, animator.speed));
        Assert.False(agent.isStopped);
        env.Step(2);
        Assert.True(ec.transform.position.x > x);
    }

    [Fact]
    public void Model_forwards_answer_nothing_without_a_model()
    {
        aux.PlayAnimator("idle");
        aux.SetFloatParameter("Speed", 1f);
        aux.HideModel(true);
        aux.ReshowModel();
        Assert.Equal((0f, false, 0, false), (aux.GetFloatParameter("Speed"), aux.GetBoolParameter("b"), aux.GetIntParameter("i"), aux.HasParam("Speed")));
    }
}
