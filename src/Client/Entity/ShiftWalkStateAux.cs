using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Navigation;

namespace VeskFramework;

/// <summary>
/// Walks its object's navigation agent through a queue of way points that scripts append, calling each
/// point's callback when it is reached and the final callback when the queue runs out. Main thread only.
/// </summary>
[LuaClass]
public sealed class ShiftWalkStateAux : ScriptBehaviour
{
    private NavMeshAgent? nma;
    private readonly Queue<WayPoint> wayPointQueue = new();
    private Action<float>? stopFunc;

    /// <summary>One way point: where to go and what to call there.</summary>
    public sealed record WayPoint(int index, Vector3 pos, Action<float>? stopFunc);

    [LuaIgnore]
    public int wayPointCount => wayPointQueue.Count;

    protected override void Awake() => nma = GetComponent<NavMeshAgent>();

    /// <summary>Sets (replaces) the callback for the end of the queue; it stays for later walks.</summary>
    public void AddStopDelegate(Action<float>? func) => stopFunc = func;

    /// <summary>Appends a way point; on an empty queue the walk starts toward it at once.</summary>
    public void AddNextWayPoint(float x, float y, float z, Action<float>? func)
    {
        var point = new WayPoint(0, new Vector3(x, y, z), func);
        if (wayPointQueue.Count == 0 && Agent is { } agent)
        {
            agent.destination = point.pos;
            agent.isStopped = false;
            enabled = true;
        }
        wayPointQueue.Enqueue(point);
    }

    public void Destroy()
    {
    }

    private NavMeshAgent? Agent => nma != null ? nma : nma = GetComponent<NavMeshAgent>();

    protected override void Update()
    {
        if (wayPointQueue.Count == 0 || Agent is not { } agent)
            return;
        float left = agent.remainingDistance;
        if (left > agent.stoppingDistance)
            return;
        wayPointQueue.Dequeue().stopFunc?.Invoke(left);
        if (wayPointQueue.Count == 0)
        {
            if (stopFunc is not null)
            {
                stopFunc(left);
                // A final callback that starts the next walk keeps the walker going.
                if (wayPointQueue.Count == 0)
                    enabled = false;
            }
            return;
        }
        agent.destination = wayPointQueue.Peek().pos;
    }
}
