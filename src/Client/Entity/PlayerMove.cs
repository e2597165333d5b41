using TarnEngine;
using TarnEngine.Navigation;
using VeskFramework;

namespace Quarnel.Entity;

/// <summary>
/// Walks its entity by the on-screen joystick: each handled stick input, turned by the main camera's yaw
/// so that forward walks away from the camera, becomes a short path one step ahead that the entity's
/// navigation agent walks. Driven by the joystick's events; main thread only.
/// </summary>
public sealed class PlayerMove : ScriptBehaviour
{
    private NavMeshAgent? _nav;
    private NavMeshPath? nmp;
    private Action? onMoveStartHandler, onMoveEndHandler;
    private Action<Vector2>? onMoveHandler;

    /// <summary>Least unscaled time between two handled move inputs, in seconds.</summary>
    [SerializeField]
    public float StepInterval { get; set; } = 0.03f;

    [SerializeField]
    public float StoppingDistance { get; set; } = 0.05f;

    [SerializeField]
    public float StepLength { get; set; } = 1f;

    /// <summary>Shares of the step tried in order when looking for a path.</summary>
    [SerializeField]
    public float[] StepRatios { get; set; } = [1f, 0.3f, 0.1f];

    /// <summary>The last step, in world space; world forward until the first step.</summary>
    public Vector3 movement { get; private set; } = Vector3.forward;

    public Action<float, float, float>? walkLuaFunc { get; set; }

    public Action? idleFunc { get; set; }

    public float lastMoveTime { get; private set; }

    // One delegate of each kind per component, so the joystick can be told to drop exactly these.
    internal Action MoveStartHandler => onMoveStartHandler ??= OnMoveStart;

    internal Action<Vector2> MoveHandler => onMoveHandler ??= OnMove;

    internal Action MoveEndHandler => onMoveEndHandler ??= OnMoveEnd;

    private NavMeshAgent? Nav => _nav != null ? _nav : _nav = GetComponent<NavMeshAgent>();

    private NavMeshPath Path => nmp ??= new NavMeshPath();

    protected override void Start()
    {
        movement = Vector3.forward;
        _nav = GetComponent<NavMeshAgent>();
        nmp ??= new NavMeshPath();
    }

    public void OnMoveStart()
    {
        var nav = Nav;
        if (nav == null)
            return;
        nav.enabled = true;
        nav.stoppingDistance = StoppingDistance;
        var ahead = transform.position + movement;
        walkLuaFunc?.Invoke(ahead.x, ahead.y, ahead.z);
        nav.isStopped = false;
    }

    public void OnMove(Vector2 p)
    {
        float t = Time.unscaledTime;
        if (t - lastMoveTime < StepInterval)
            return;
        lastMoveTime = t;
        if (p == Vector2.zero || VeskCameraManager.GetMainCamera() is not { } camera)
            return;
        float yaw = camera.transform.rotation.eulerAngles.y;
        movement = (Quaternion.Euler(0f, yaw, 0f) * new Vector3(p.x, 0f, p.y)).normalized * StepLength;
        var nav = Nav;
        if (nav == null)
            return;
        if (!nav.enabled)
            nav.enabled = true;
        if (!nav.isOnNavMesh)
            return;
        var from = transform.position;
        var path = Path;
        foreach (float r in StepRatios)
        {
            if (nav.CalculatePath(from + movement * r, path) && path.status != NavMeshPathStatus.PathInvalid)
            {
                nav.SetPath(path);
                return;
            }
        }
    }

    public void OnMoveEnd()
    {
        var nav = Nav;
        if (nav != null && nav.isOnNavMesh)
        {
            nav.destination = transform.position;
            if (nav.enabled)
                nav.isStopped = true;
        }
        idleFunc?.Invoke();
    }
}
