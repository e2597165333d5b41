using TarnEngine;
using TarnEngine.Navigation;

/// <summary>
/// An ambient creature of the world: idles 2, 3 or 4 whole seconds, walks to a random point of the square
/// around where it started, idles again, and so on, switching its animator by the "ToIdle" and "ToWalk"
/// triggers. It runs by itself; nothing talks to it. Main thread only.
/// </summary>
public sealed class WorldBeastieBehavior : ScriptBehaviour
{
    private const float ArriveDistance = 0.1f;
    private const float NoWalkScheduled = float.NegativeInfinity;

    private Vector3 _startPosition;
    private Animator? _animator;
    private NavMeshAgent? _nav;
    private float walkAt = NoWalkScheduled;

    /// <summary>Half the side of the square around the start in which walk targets are drawn.</summary>
    [SerializeField]
    public float walkRange { get; set; }

    [SerializeField]
    public float walkSpeed { get; set; }

    public bool isWalking { get; private set; }

    protected override void Start()
    {
        _startPosition = transform.position;
        _animator = GetComponent<Animator>();
        _nav = GetComponent<NavMeshAgent>() ?? sceneObject.AddComponent<NavMeshAgent>();
        _nav.obstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        _nav.stoppingDistance = 0.5f;
        _nav.enabled = true;
        isWalking = false;
        selectIdleTime();
    }

    protected override void Update()
    {
        if (walkAt != NoWalkScheduled && Time.time >= walkAt)
        {
            walkAt = NoWalkScheduled;
            selectRandomDestination();
        }
        // The agent halts at its stopping distance (0.5) from the point, so that counts as arrived too;
        // otherwise a creature would stand walking after its first walk.
        if (isWalking && _nav != null && _nav.isOnNavMesh && !_nav.pathPending
            && (double)_nav.remainingDistance <= Math.Max(ArriveDistance, (double)_nav.stoppingDistance))
            selectIdleTime();
    }

    // The engine offers no delayed call by name: the walk step waits for its time in the frame callback.
    private void selectIdleTime()
    {
        isWalking = false;
        if (_animator != null && !_animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"))
            _animator.SetTrigger("ToIdle");
        walkAt = Time.time + TarnEngine.Random.Range(2, 5);
    }

    private void selectRandomDestination()
    {
        if (_nav == null || !_nav.isOnNavMesh)
            return;
        float dx = TarnEngine.Random.Range(-walkRange, walkRange);
        float dz = TarnEngine.Random.Range(-walkRange, walkRange);
        var destination = new Vector3(_startPosition.x + dx, transform.position.y, _startPosition.z + dz);
        if (_animator != null)
            _animator.SetTrigger("ToWalk");
        _nav.speed = walkSpeed;
        _nav.ResetPath();
        _nav.destination = destination;
        isWalking = true;
    }
}
