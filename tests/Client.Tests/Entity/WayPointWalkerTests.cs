/*
 * Checks ShiftWalkStateAux, which leads a navigation agent through a queue of way points. A test
 * places an agent on a flat mesh, adds points with optional callbacks and usually a final
 * callback, then steps frames until the walker has done its work. The callbacks write into the
 * shared calls list, whose order is compared at the end. When the queue runs empty, the final
 * callback is called and the walker disables itself.
 */
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Navigation;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

public sealed class WayPointWalkerTests : IDisposable
{
    private readonly LoaderEnvironment env = new();
    private readonly List<string> calls = [];

    public WayPointWalkerTests()
    {
        // At speed 4 a frame covers up to 0.2 units, the same as the agent's stopping distance.
        env.Host.FrameStep = 0.05f;
        NavMesh.AddNavMeshData(new NavMeshData(
            [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)], [[0, 1, 2, 3]], [0]));
    }

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        env.Dispose();
    }

    private static NavMeshAgent Agent(Vector3 at, out SceneObject go)
    {
        go = new SceneObject("Walker");
        go.transform.position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 4f;
        agent.stoppingDistance = 0.2f;
        return agent;
    }

    /// <summary>
    /// The check runs inside the callback, so a point reported too early fails at that moment. The
    /// frame number is kept to show which calls fell into the same frame.
    /// </summary>
    private Action<float> Record(string name, NavMeshAgent agent) => left =>
    {
        Assert.True(left <= agent.stoppingDistance, $"{name} came at {left}");
        calls.Add($"{name} {Time.frameCount}");
    };

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The limit keeps a walker that never arrives from hanging the run: 400 frames are 20 s of
    /// game time, and the failure lists the calls made so far.
    /// </summary>
    private void StepUntil(Func<bool> done, int max = 400)
    {
        for (int i = 0; i < max && !done(); i++)
            env.Step();
        Assert.True(done(), "calls so far: " + string.Join(", ", calls));
    }

    [Fact]
    public void Way_points_are_reached_in_order_one_destination_at_a_time_then_the_final_callback_ends_the_walk()
    {
        var agent = Agent(new Vector3(2, 0, 2), out var go);
        var walker = go.AddComponent<ShiftWalkStateAux>();
        walker.AddStopDelegate(Record("end", agent));
        walker.AddNextWayPoint(8, 0, 2, Record("a", agent));
        walker.AddNextWayPoint(8, 0, 8, Record("b", agent));
        AssertNear(new Vector3(8, 0, 2), agent.destination);
        env.Step(3);
        walker.AddNextWayPoint(2, 0, 8, null);
        walker.AddNextWayPoint(4, 0, 8, Record("d", agent));
        // Points added on the way only join the queue; the destination under way is not disturbed.
        AssertNear(new Vector3(8, 0, 2), agent.destination);

        StepUntil(() => calls.Count == 1);
        AssertNear(new Vector3(8, 0, 8), agent.destination);
        StepUntil(() => !walker.enabled);
        // The point at (2,0,8) has no callback, so it leaves no entry between b and d.
        Assert.Equal(["a", "b", "d", "end"], calls.Select(c => c.Split(' ')[0]));
        Assert.Equal(calls[^2].Split(' ')[1], calls[^1].Split(' ')[1]); // the last point and the end in one frame
        Assert.InRange((go.transform.position - new Vector3(4, 0, 8)).magnitude, 0f, 0.21f);
    }

    [Fact]
    public void A_point_where_the_walker_stands_ends_at_the_first_frame_and_a_new_point_walks_again_to_the_same_end()
    {
        var agent = Agent(new Vector3(5, 0, 5), out var go);
        var walker = go.AddComponent<ShiftWalkStateAux>();
        walker.AddStopDelegate(Record("end", agent));
        walker.AddNextWayPoint(5, 0, 5, Record("here", agent));
        env.Step();
        // The walker is already within the stopping distance, so one frame handles both the point
        // and the end.
        Assert.Equal(2, calls.Count);
        Assert.False(walker.enabled);

        // A new point wakes the disabled walker, and the final callback set earlier is still in
        // place, so end is heard a second time.
        walker.AddNextWayPoint(9, 0, 5, Record("there", agent));
        Assert.True(walker.enabled);
        StepUntil(() => !walker.enabled);
        Assert.Equal(["here", "end", "there", "end"], calls.Select(c => c.Split(' ')[0]));

        // A final callback that feeds the next walk is not cut off by the end of the last one.
        walker.AddStopDelegate(_ =>
        {
            calls.Add("again");
            // Four entries exist already. The first call makes five and queues another point; the
            // second makes six and stops, so the walk can end.
            if (calls.Count < 6)
                walker.AddNextWayPoint(5, 0, 5, null);
        });
        walker.AddNextWayPoint(7, 0, 5, null);
        StepUntil(() => !walker.enabled);
        // No further end appears: setting a final callback replaces the former one.
        Assert.Equal(["again", "again"], calls.Skip(4));
        AssertNear(new Vector3(5, 0, 5), agent.destination);
    }

    [Fact]
    public void Without_a_final_callback_the_walker_stays_enabled_and_idle()
    {
        var agent = Agent(new Vector3(5, 0, 5), out var go);
        var walker = go.AddComponent<ShiftWalkStateAux>();
        walker.AddNextWayPoint(6, 0, 5, Record("p", agent));
        StepUntil(() => calls.Count == 1);
        env.Step(10);
        // Disabling belongs to the final callback; without one the walker waits with an empty
        // queue and does not report p again.
        Assert.True(walker.enabled);
        Assert.Equal(0, walker.wayPointCount);
        Assert.Single(calls);
    }

    [Fact]
    public void A_walker_without_an_agent_does_nothing()
    {
        var walker = new SceneObject("Lost").AddComponent<ShiftWalkStateAux>();
        walker.AddStopDelegate(_ => calls.Add("end"));
        walker.AddNextWayPoint(1, 0, 1, _ => calls.Add("p"));
        env.Step(5);
        // Neither the point nor the end is reported, as there is no agent to arrive.
        Assert.Empty(calls);
    }
}
