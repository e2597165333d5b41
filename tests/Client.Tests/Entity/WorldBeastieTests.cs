/*
 * Drives a WorldBeastieBehavior over a flat 20 by 20 navigation mesh and checks its cycle of
 * idling and walking by sampling isWalking once per step. The constructor fixes the frame step and
 * the random seed and adds the mesh before a test places its creature in the middle, at (10, 0,
 * 10). Dispose takes the mesh away again, because it is registered through static NavMesh calls
 * and would otherwise outlive the test.
 */
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Navigation;

namespace Tarn.Client.Tests.Entity;

public sealed class WorldBeastieTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly LoaderEnvironment env = new();

    public WorldBeastieTests()
    {
        env.Host.FrameStep = Frame;
        // A fixed seed makes draws from the engine's random generator repeat from run to run, so
        // the check for differing idle times cannot fail by chance.
        TarnEngine.Random.InitState(11);
        NavMesh.AddNavMeshData(new NavMeshData(
            [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)], [[0, 1, 2, 3]], [0]));
    }

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        env.Dispose();
    }

    private static WorldBeastieBehavior Beastie(float range, float speed)
    {
        var go = new SceneObject("Beastie");
        go.transform.position = new Vector3(10, 0, 10);
        var b = go.AddComponent<WorldBeastieBehavior>();
        b.walkRange = range;
        b.walkSpeed = speed;
        return b;
    }

    [Fact]
    public void It_idles_whole_seconds_and_walks_to_points_of_its_square_again_and_again()
    {
        var b = Beastie(3f, 4f);
        env.Step();
        var agent = b.GetComponent<NavMeshAgent>()!;
        Assert.Equal(0.5f, agent.stoppingDistance);
        Assert.False(b.isWalking);

        var idles = new List<float>();
        var targets = new List<Vector3>();
        float idleSince = Time.time;
        bool walking = false;
        // The step limit ends the loop if the creature stops walking, so the count below fails
        // instead of the test hanging.
        for (int i = 0; i < 2000 && targets.Count < 6; i++)
        {
            env.Step();
            if (b.isWalking && !walking)
            {
                idles.Add(Time.time - idleSince);
                targets.Add(agent.destination);
                Assert.Equal(4f, agent.speed);
            }
            else if (!b.isWalking && walking)
            {
                idleSince = Time.time;
            }
            walking = b.isWalking;
        }
        Assert.Equal(6, targets.Count);
        foreach (var idle in idles)
        {
            float whole = MathF.Round(idle);
            Assert.InRange(whole, 2f, 4f);
            // A change of state is seen only at a step, so an idle of 3 seconds may measure up to
            // 3.05; the 0.001 absorbs float error.
            Assert.InRange(idle - whole, -0.001f, Frame + 0.001f);
        }
        Assert.All(targets, t => Assert.True(MathF.Abs(t.x - 10f) <= 3f && MathF.Abs(t.z - 10f) <= 3f, $"{t} is outside the square"));
        Assert.True(idles.Distinct().Count() > 1);
    }

    [Fact]
    public void With_no_range_every_walk_goes_back_to_the_start_and_off_the_mesh_the_cycle_ends()
    {
        var b = Beastie(0f, 1f);
        var agent = b.GetComponent<NavMeshAgent>();
        Assert.Null(agent);
        env.Step(100);
        agent = b.GetComponent<NavMeshAgent>()!;
        Assert.Equal(new Vector3(10, 0, 10), agent.destination);

        NavMesh.RemoveAllNavMeshData();
        env.Step(200);
        Assert.False(b.isWalking);
        NavMesh.AddNavMeshData(new NavMeshData(
            [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)], [[0, 1, 2, 3]], [0]));
        // The destination is set by hand as a marker: a cycle that had survived the loss of the
        // mesh would overwrite it with the start point.
        agent.destination = new Vector3(1, 0, 1);
        env.Step(200);
        Assert.False(b.isWalking);
        Assert.Equal(new Vector3(1, 0, 1), agent.destination);
    }
}
