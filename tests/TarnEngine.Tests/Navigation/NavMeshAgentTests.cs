/*
 * Drives agents over the L-shaped test mesh and its island, checking how they walk, stop, warp and
 * wait for a mesh. Each test gets a fresh engine with the mesh already added by the constructor,
 * and Dispose tears the engine down afterwards. Agents move when the engine steps, while paths,
 * stops and warps take effect in the call itself, so several tests assert without stepping a
 * frame.
 */
using TarnEngine.Navigation;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// mesh is added.
    /// </summary>
    private readonly TestEngine engine = new();

    public NavMeshAgentTests() => NavMesh.AddNavMeshData(NavTestMesh.Build());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The position is set before the component is added, so the agent looks for the mesh from its
    /// intended place.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at)
    {
        var so = new SceneObject("walker");
        so.transform.position = at;
        var agent = so.AddComponent<NavMeshAgent>();
        agent.speed = 2f;
        agent.stoppingDistance = 0.5f;
        return agent;
    }

    [Fact]
    public void An_agent_walks_its_corners_at_its_speed_and_stops_within_the_stopping_distance()
    {
        var agent = Agent(new Vector3(0.5f, 0.3f, 1f));
        Assert.True(agent.isOnNavMesh);
        Assert.Equal(0f, agent.transform.position.y, 4);
        // Without a path the remaining distance is infinite, not 0, so a plain check against the
        // stopping distance does not report an arrival.
        Assert.True(float.IsPositiveInfinity(agent.remainingDistance));

        var goal = new Vector3(3f, 0f, 3.5f);
        Assert.True(agent.SetDestination(goal));
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        // The way bends at the inner corner (2, 0, 2). Both legs span 1.5 by 1, about 1.803 each,
        // 3.606 in all.
        float length = 2f * MathF.Sqrt(1.5f * 1.5f + 1f);
        Assert.Equal(length, agent.remainingDistance, 3);

        float step = 2f * engine.Host.FrameStep;
        float last = agent.remainingDistance;
        int frames = 0;
        // The cap of 500 frames ends the loop if the agent gets stuck; the range check on the
        // count then fails.
        while (agent.remainingDistance > agent.stoppingDistance && frames++ < 500)
        {
            engine.Step();
            float now = agent.remainingDistance;
            Assert.True(last - now <= step + 1e-4f, $"moved {last - now} in one frame");
            Assert.True(now < last);
            last = now;
        }
        // The walk covers 3.606 - 0.5 = 3.106 units at speed 2, about 1.55 seconds, or some 93
        // frames at 60 a second.
        Assert.InRange(frames, 90, 96);
        Assert.Equal(agent.stoppingDistance, agent.remainingDistance, 3);
        // What remains lies on the straight last leg, so the distance along the path equals the
        // distance through space.
        Assert.Equal(agent.stoppingDistance, (agent.transform.position - goal).magnitude, 3);

        // Arrived: it stays, keeps its path and faces the way it last walked.
        var at = agent.transform.position;
        engine.Step(10);
        Assert.Equal(at, agent.transform.position);
        Assert.Equal(Vector3.zero, agent.velocity);
        Assert.True(agent.hasPath);
        var lastLeg = (goal - new Vector3(2f, 0f, 2f)).normalized;
        Assert.True(Vector3.Dot(agent.transform.forward, lastLeg) > 0.99f);
    }

    [Fact]
    public void Stopped_agents_keep_their_path_and_reset_clears_it()
    {
        var agent = Agent(new Vector3(0.5f, 0f, 1f));
        agent.SetDestination(new Vector3(3.5f, 0f, 1f));
        // Stopping before the first step means that no movement at all may happen: the full 3
        // units from x 0.5 to 3.5 remain.
        agent.isStopped = true;
        engine.Step(5);
        Assert.Equal(new Vector3(0.5f, 0f, 1f), agent.transform.position);
        Assert.Equal(3f, agent.remainingDistance, 3);
        agent.isStopped = false;
        engine.Step(5);
        Assert.True(agent.remainingDistance < 3f);
        Assert.True(agent.velocity.x > 0f);
        agent.ResetPath();
        Assert.False(agent.hasPath);
        Assert.True(float.IsPositiveInfinity(agent.remainingDistance));
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_nearest_mesh_point_and_drops_its_path()
    {
        var agent = Agent(new Vector3(0.5f, 0f, 1f));
        agent.SetDestination(new Vector3(3f, 0f, 3f));
        // The target floats 0.5 above the island, and the agent ends on the surface at y 0.
        Assert.True(agent.Warp(new Vector3(11f, 0.5f, 1f)));
        Assert.Equal(new Vector3(11f, 0f, 1f), agent.transform.position);
        Assert.False(agent.hasPath);
        // From the island the main part is out of reach: the path is partial but accepted.
        Assert.True(agent.SetDestination(new Vector3(1f, 0f, 1f)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        Assert.False(agent.Warp(new Vector3(50f, 0f, 50f)));
    }

    [Fact]
    public void An_agent_off_the_mesh_takes_its_place_when_a_mesh_arrives()
    {
        // The constructor has already added a mesh, so it is removed to let the agent start with
        // none.
        NavMesh.RemoveAllNavMeshData();
        var agent = Agent(new Vector3(1f, 0.2f, 1f));
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(3f, 0f, 3f)));
        var reusable = new NavMeshPath();
        Assert.False(agent.CalculatePath(new Vector3(3f, 0f, 3f), reusable));
        NavMesh.AddNavMeshData(NavTestMesh.Build());
        // No frame is stepped in between: adding the mesh is enough for the agent to count as
        // placed.
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.CalculatePath(new Vector3(3f, 0f, 3f), reusable));
        // Calculating fills the caller's path object and leaves the agent's own path alone until
        // SetPath hands it over.
        Assert.False(agent.hasPath);
        Assert.True(agent.SetPath(reusable));
        Assert.True(agent.hasPath);
    }
}
