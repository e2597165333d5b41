namespace TarnEngine.Navigation;

/// <summary>
/// Moves its object along paths on the navigation mesh. Paths are computed at once when a destination
/// is set, so <see cref="pathPending"/> is always false and <see cref="remainingDistance"/> is valid in
/// the same frame. Each frame (after the per-frame scripts) the agent walks its corners at
/// <see cref="speed"/>, turns toward the motion at <see cref="angularSpeed"/> and stops at
/// <see cref="stoppingDistance"/> from the end, keeping its path.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private const float ArrivalSlack = 1e-4f;

    private static NavigationState S => EngineWorld.Current.navigation;

    private readonly NavMeshPath currentPath = new();
    private int nextCorner;
    private bool hasPathField;
    private bool onMesh;
    private Vector3 destinationField;
    private Vector3 velocityField;
    private int activeIndex = -1;
    // The navigation whose agent list holds this agent, so it always leaves the list it joined.
    private NavigationState? joined;

    [SerializeField]
    public float speed { get; set; } = 3.5f;

    /// <summary>Degrees per second.</summary>
    [SerializeField]
    public float angularSpeed { get; set; } = 120f;

    /// <summary>Stored; the agent moves at its full speed from the first frame.</summary>
    [SerializeField]
    public float acceleration { get; set; } = 8f;

    [SerializeField]
    public float stoppingDistance { get; set; }

    [SerializeField]
    public float radius { get; set; } = 0.5f;

    [SerializeField]
    public float height { get; set; } = 2f;

    /// <summary>How far the object's origin sits above the mesh surface.</summary>
    [SerializeField]
    public float baseOffset { get; set; }

    [SerializeField]
    public int areaMask { get; set; } = NavMesh.AllAreas;

    [SerializeField]
    public ObstacleAvoidanceType obstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.NoObstacleAvoidance;

    [SerializeField]
    public bool autoBraking { get; set; } = true;

    public bool updatePosition { get; set; } = true;

    public bool updateRotation { get; set; } = true;

    /// <summary>While set the agent keeps its path but does not move.</summary>
    public bool isStopped { get; set; }

    public bool isOnNavMesh => onMesh && isActiveAndEnabled;

    public bool hasPath => hasPathField;

    public bool pathPending => false;

    public NavMeshPathStatus pathStatus => hasPathField ? currentPath.status : NavMeshPathStatus.PathInvalid;

    public Vector3 velocity
    {
        get => velocityField;
        set => velocityField = value;
    }

    /// <summary>Where the agent is heading: the end of its path (on the mesh), or the last point given.</summary>
    public Vector3 destination
    {
        get => destinationField;
        set => SetDestination(value);
    }

    /// <summary>The corner the agent walks toward now.</summary>
    public Vector3 steeringTarget => hasPathField && nextCorner < currentPath.count ? currentPath.buffer[nextCorner] : transform.position;

    /// <summary>The length of the rest of the path from where the agent stands; positive infinity without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPathField)
                return float.PositiveInfinity;
            var p = SurfacePosition();
            float sum = 0f;
            var at = p;
            for (int i = nextCorner; i < currentPath.count; i++)
            {
                sum += (currentPath.buffer[i] - at).magnitude;
                at = currentPath.buffer[i];
            }
            return sum;
        }
    }

    /// <summary>The path being followed (a copy); setting one follows it.</summary>
    public NavMeshPath path
    {
        get
        {
            var copy = new NavMeshPath();
            copy.CopyFrom(currentPath);
            return copy;
        }
        set => SetPath(value);
    }

    /// <summary>Plans a path to <paramref name="target"/> and follows it; false when the agent is not on the mesh or no path starts here.</summary>
    public bool SetDestination(Vector3 target)
    {
        destinationField = target;
        if (!isOnNavMesh)
            return false;
        if (!NavMesh.CalculatePath(SurfacePosition(), target, areaMask, currentPath))
        {
            ClearPath();
            return false;
        }
        Follow();
        return true;
    }

    /// <summary>Plans a path from the agent's position into <paramref name="result"/> without following it; true for a complete or partial path.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!isOnNavMesh)
        {
            result.ClearCorners();
            return false;
        }
        return NavMesh.CalculatePath(SurfacePosition(), targetPosition, areaMask, result);
    }

    public bool SetPath(NavMeshPath newPath)
    {
        ArgumentNullException.ThrowIfNull(newPath);
        if (!isOnNavMesh || newPath.count == 0 || newPath.status == NavMeshPathStatus.PathInvalid)
        {
            ClearPath();
            return false;
        }
        currentPath.CopyFrom(newPath);
        Follow();
        return true;
    }

    public void ResetPath() => ClearPath();

    /// <summary>Moves the agent to the mesh point nearest <paramref name="newPosition"/> at once, dropping its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        ClearPath();
        if (!NavMesh.SamplePosition(newPosition, out var hit, NavMesh.searchRadius, areaMask))
            return false;
        transform.position = hit.position + new Vector3(0f, baseOffset, 0f);
        onMesh = true;
        return true;
    }

    private void Follow()
    {
        hasPathField = true;
        nextCorner = currentPath.count > 1 ? 1 : 0;
        destinationField = currentPath.buffer[currentPath.count - 1];
    }

    private void ClearPath()
    {
        hasPathField = false;
        currentPath.ClearCorners();
        nextCorner = 0;
        velocityField = Vector3.zero;
    }

    private Vector3 SurfacePosition() => transform.position - new Vector3(0f, baseOffset, 0f);

    private void Place()
    {
        onMesh = NavMesh.SamplePosition(SurfacePosition(), out var hit, NavMesh.searchRadius, areaMask);
        if (onMesh)
            transform.position = hit.position + new Vector3(0f, baseOffset, 0f);
    }

    private void Step(float dt)
    {
        if (!onMesh || !hasPathField || isStopped || dt <= 0f)
        {
            velocityField = Vector3.zero;
            return;
        }
        float left = remainingDistance - stoppingDistance;
        if (left <= 0f)
        {
            velocityField = Vector3.zero;
            return;
        }
        var start = SurfacePosition();
        var p = start;
        // The last step goes a hair past the stop point: the path length summed afresh can come out a
        // float's width over the stopping distance, and callers wait for it to be at or below.
        float move = MathF.Min(speed * dt, left + ArrivalSlack);
        while (move > 0f && nextCorner < currentPath.count)
        {
            var target = currentPath.buffer[nextCorner];
            float d = (target - p).magnitude;
            if (d <= move)
            {
                p = target;
                move -= d;
                nextCorner++;
            }
            else
            {
                p += (target - p) * (move / d);
                move = 0f;
            }
        }
        var delta = p - start;
        velocityField = delta / dt;
        if (updatePosition)
            transform.position = p + new Vector3(0f, baseOffset, 0f);
        var flat = new Vector3(delta.x, 0f, delta.z);
        if (updateRotation && flat.sqrMagnitude > 1e-12f)
            transform.rotation = Quaternion.RotateTowards(transform.rotation, Quaternion.LookRotation(flat), angularSpeed * dt);
    }

    internal static void StepAll(float dt)
    {
        var s = S;
        if (s.agents.Count == 0)
            return;
        s.agentSnapshot.Clear();
        s.agentSnapshot.AddRange(s.agents);
        for (int i = 0; i < s.agentSnapshot.Count; i++)
        {
            var agent = s.agentSnapshot[i];
            if (agent.activeIndex < 0)
                continue;
            try
            {
                agent.Step(dt);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, agent);
            }
        }
        s.agentSnapshot.Clear();
    }

    internal static void PlaceWaitingAgents()
    {
        var s = S;
        for (int i = 0; i < s.agents.Count; i++)
        {
            if (!s.agents[i].onMesh)
                s.agents[i].Place();
        }
    }

    internal static void MeshRemoved(NavMeshData data)
    {
        var s = S;
        _ = data;
        for (int i = 0; i < s.agents.Count; i++)
        {
            var a = s.agents[i];
            a.ClearPath();
            a.Place();
        }
    }

    private void Activate()
    {
        if (activeIndex >= 0)
            return;
        var agents = (joined = S).agents;
        activeIndex = agents.Count;
        agents.Add(this);
        Place();
    }

    private void Deactivate()
    {
        if (activeIndex < 0)
            return;
        var agents = joined!.agents;
        var last = agents[^1];
        agents[activeIndex] = last;
        last.activeIndex = activeIndex;
        agents.RemoveAt(agents.Count - 1);
        activeIndex = -1;
        onMesh = false;
        ClearPath();
    }

    internal override void HandleActivated()
    {
        if (enabled)
            Activate();
    }

    internal override void HandleDeactivated() => Deactivate();

    internal override void HandleEnabledChanged()
    {
        if (enabled && owner is not null && owner.activeInHierarchy)
            Activate();
        else
            Deactivate();
    }

    internal override void HandleDestroying() => Deactivate();
}
