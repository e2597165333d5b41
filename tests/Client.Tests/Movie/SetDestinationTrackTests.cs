/*
 * Checks that a cutscene track can send a bound character walking over a navigation mesh. The
 * constructor lays a square floor, creates an entity with an agent at (1, 0, 1) and builds a
 * cutscene by hand whose one destination, (9, 0, 1), is given at 0.5 s. Tests play it in frames of
 * 0.1 s and compare where the character ends up after a walk and after a skip.
 */
using Quarnel.Entity;
using Quarnel.Movie;
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Cutscenes;
using TarnEngine;
using TarnEngine.Navigation;
using VeskFramework;

namespace Tarn.Client.Tests.Movie;

/// <summary>A cutscene's set-destination track walking a bound character over a 10 x 10 floor.</summary>
public sealed class SetDestinationTrackTests : IDisposable
{
    private readonly LoaderEnvironment env = new();
    private readonly EntityController ec;
    private readonly Cutscene cutscene;
    private readonly SetDestinationTrack track;

    public SetDestinationTrackTests()
    {
        env.Host.FrameStep = 0.1f;
        NavMesh.AddNavMeshData(new NavMeshData([new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)], [[0, 1, 2, 3]], [0]));
        EntityFactory.Instance = new EntityFactory();
        ec = EntityFactory.CreateEntity(1, "Hero", "player");
        ec.AddNavmeshAgent();
        ec.Teleport(1f, 0f, 1f);
        var root = new SceneObject("cutscene");
        cutscene = root.AddComponent<Cutscene>();
        var group = new SceneObject("Self Track Group");
        group.transform.SetParent(root.transform, false);
        group.AddComponent<ActorTrackGroup>().Actor = ec.transform;
        track = group.AddComponent<SetDestinationTrack>();
        track.times = [0.5f];
        track.positions = [new Vector3(9f, 0f, 1f)];
        track.speed = 2f;
        track.stoppingDistance = 0.25f;
    }

    public void Dispose()
    {
        // Navigation data is registered statically, so this floor would otherwise remain for later
        // tests.
        NavMesh.RemoveAllNavMeshData();
        env.Dispose();
    }

    [Fact]
    public void At_its_time_the_track_sends_the_actor_through_its_character_component()
    {
        cutscene.Play();
        env.Step(4);
        // At 0.4 s the order is not yet due, and the character component is missing until the
        // track needs it.
        Assert.Null(ec.GetComponent<CharacterAux>());
        env.Step(2);
        var agent = ec.GetComponent<NavMeshAgent>()!;
        Assert.NotNull(ec.GetComponent<CharacterAux>());
        Assert.Equal((2f, 0.25f), (agent.speed, agent.stoppingDistance));
        env.Step(60);
        // The walk covers 8 units at speed 2, about 4 s, well within these 6 s; the agent halts
        // 0.25 short of x = 9.
        Assert.Equal(8.75f, ec.transform.position.x, 2);
        Assert.True(agent.isStopped);
    }

    [Fact]
    public void A_skip_puts_an_actor_still_under_way_at_its_destination()
    {
        // Long enough for the cutscene to be still running when it is skipped.
        cutscene.Duration = 10f;
        cutscene.Play();
        env.Step(8);
        cutscene.Skip();
        // A skip places the actor on the exact point, without the stopping distance that leaves a
        // walk at 8.75.
        Assert.Equal(9f, ec.transform.position.x, 3);
    }
}
