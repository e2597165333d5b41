using System.Collections;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Navigation;

namespace VeskFramework;

public sealed partial class CharacterAux
{
    private const float offsetStuck = 0.00001f;
    private const float THRESHOLD_OPTIMIZE_FIT_POS = 20f;
    private const bool ENABLE_OPTIMIZE_FIT_POS = true;
    private const float CITY_SAMPLE_DIR = 20f;
    private const float DETECT_HEIGHT = 3f;
    private const float GetCloseInterval = 0.2f;
    private const float FitRayDistance = 6f;
    private const float FitRayRadius = 1f;
    private const float WarpSearchDistance = 10f;
    private const float DirectionTrackingRange = 50f;
    private const float SettledDirectionAngle = 5f;
    // An agent halts at its stopping distance and a fitted point lies on its ring's radius itself: rounding
    // must not leave either just outside, where the check would wait for ever.
    private const float RoundingSlack = 0.001f;

    private static readonly WaitForSeconds getCloseWait = new(GetCloseInterval);

    private float _stopDetectTolerance = 0.001f;
    private Vector3 _targetVector3;
    private Routine? _moveFunc;
    private int _moveGeneration;
    private bool _moveAsync = true;
    private bool _stuckDetectEnabled;
    private NavMeshPath? _nmp;
    private int lastPlayFrame;
    private WaitUntil? _playFrameWait;
    private WaitForSeconds? _checkWait;
    private Vector3[] _corners = new Vector3[8];

    /// <summary>Seconds between two checks of a <see cref="MoveToPos"/> move, read anew at every wait.</summary>
    public float MoveCheckInterval = 0.2f;

    /// <summary>Developer switch from the template: a marker object shows every synchronous destination.</summary>
    [SerializeField]
    [LuaIgnore]
    public bool showNavResult;

    /// <summary>Where the grid runs find a cell's world position; tests put a grid of their own here.</summary>
    [LuaIgnore]
    public static IBattleGrid? BattleGrid
    {
        get => S.BattleGrid;
        set => S.BattleGrid = value;
    }

    // ---- distance recording ----

    public void StartRecordMoveDistance()
    {
        if (recordMoveDistance)
            return;
        recordMoveDistance = true;
        if (moveRecorder == null)
            moveRecorder = sceneObject.AddComponent<CharacterMoveRecorder>();
        moveRecorder.ResetRecord();
        moveRecorder.enabled = true;
    }

    public void StopRecordMoveDistance()
    {
        recordMoveDistance = false;
        if (moveRecorder != null)
            moveRecorder.enabled = false;
    }

    public float GetMoveDistance() => moveRecorder != null ? moveRecorder.moveDistance : 0f;

    // ---- switches ----

    public void SetMoveAsync(int moveAsync) => _moveAsync = moveAsync != 0;

    public void SetMoveStuckStop(int stuckDetectEnabled) => _stuckDetectEnabled = stuckDetectEnabled != 0;

    /// <summary>The lower bound of the squared arrival distance of a move check.</summary>
    public void SetStopDetectTolerance(float tolerance) => _stopDetectTolerance = tolerance;

    /// <summary>Records this frame, so that move checks started in it wait for the next one.</summary>
    public void PlayAnim(string animName)
    {
        _ = animName;
        lastPlayFrame = Time.frameCount;
    }

    // ---- queries ----

    /// <summary>Whether a path (complete or partial) to the point can be computed.</summary>
    public bool IsPosReachable(float x, float y, float z)
    {
        var nav = _nav;
        if (nav == null || !nav.enabled || !nav.isOnNavMesh)
            return false;
        return nav.CalculatePath(new Vector3(x, y, z), _nmp!);
    }

    /// <summary>The agent is still under way.</summary>
    public bool IsMoving()
    {
        var nav = _nav;
        if (nav == null || !nav.isOnNavMesh)
            return false;
        if (nav.pathPending)
            return true;
        if (nav.remainingDistance > nav.stoppingDistance)
            return true;
        if (!nav.hasPath)
            return false;
        return nav.velocity != Vector3.zero;
    }

    /// <summary>True with the end of a complete path to the point (zeros for a path without corners); false for a partial or no path.</summary>
    public bool GetPathDest(float x, float y, float z, out float destX, out float destY, out float destZ)
    {
        destX = destY = destZ = 0f;
        var nav = _nav;
        if (nav == null || !nav.enabled || !nav.CalculatePath(new Vector3(x, y, z), _nmp!) || _nmp!.status != NavMeshPathStatus.PathComplete)
            return false;
        if (LastCorner(_nmp) is { } end)
            (destX, destY, destZ) = (end.x, end.y, end.z);
        return true;
    }

    /// <summary>Warps the agent to the reachable point nearest the character within the mesh region around <paramref name="posRef"/>.</summary>
    public bool WarpToNearestValidLocation(Vector3 posRef)
    {
        var nav = _nav;
        if (nav == null || !NavMesh.SamplePosition(posRef, out var hit, WarpSearchDistance, NavMesh.AllAreas))
            return false;
        var path = _nmp ??= new NavMeshPath();
        NavMesh.CalculatePath(hit.position, transform.position, NavMesh.AllAreas, path);
        if (path.status == NavMeshPathStatus.PathInvalid || LastCorner(path) is not { } end)
            return false;
        nav.Warp(end);
        return true;
    }

    // ---- moves with a report ----

    /// <summary>Sends the agent towards the point; no report. Fails off the mesh or under an inactive (or no) parent.</summary>
    public bool SimpleMoveToPos(float x, float y, float z)
    {
        var nav = _nav;
        var parent = transform.parent;
        if (nav == null || !nav.isOnNavMesh || parent == null || !parent.sceneObject.activeSelf)
            return false;
        _targetVector3 = new Vector3(x, y, z);
        nav.enabled = true;
        if (_moveAsync)
        {
            if (!nav.SetDestination(_targetVector3))
                return false;
            nav.isStopped = false;
            return true;
        }
        bool found = nav.CalculatePath(_targetVector3, _nmp!);
        if (found)
        {
            nav.SetPath(_nmp!);
            nav.isStopped = false;
        }
        if (showNavResult)
        {
            var mark = SceneObject.Find("/NavDestMark") ?? new SceneObject("NavDestMark");
            mark.transform.position = _targetVector3;
        }
        return found;
    }

    /// <summary>
    /// Moves to the point and reports once: true on arrival, false when it could not start or, with stuck
    /// detection, when it got stuck twice. Follows <paramref name="targetTrans"/> when one is given.
    /// </summary>
    public bool MoveToPos(float x, float y, float z, Transform? targetTrans, Action<bool>? func)
    {
        if (!SimpleMoveToPos(x, y, z))
        {
            func?.Invoke(false);
            return false;
        }
        StartMoveFinishDetect(x, y, z, targetTrans, func);
        return true;
    }

    /// <summary>Moves to a standing point around the target and reports true once inside the circle of <paramref name="radius"/>.</summary>
    public bool GetCloseToPos(float x, float y, float z, float radius, Action<bool>? func)
    {
        var nav = _nav;
        if (nav != null
            && GetFitPosAroundHole(x, y, z, radius - nav.stoppingDistance, out float px, out float py, out float pz, out float reached)
            && SimpleMoveToPos(px, py, pz))
        {
            StartGetCloseFinishDetect(x, y, z, reached, func);
            return true;
        }
        func?.Invoke(false);
        return false;
    }

    /// <summary>Stops the running move check without calling it back; the agent keeps its destination.</summary>
    public void ClearMoveCallback()
    {
        StopRoutine(_moveFunc);
        _moveFunc = null;
    }

    [LuaIgnore]
    public void StartMoveFinishDetect(float x, float y, float z, Transform? target, Action<bool>? func) =>
        StartMoveCheck(MoveStopHelper(++_moveGeneration, x, y, z, target, _stuckDetectEnabled, func));

    [LuaIgnore]
    public void StartGetCloseFinishDetect(float x, float y, float z, float radius, Action<bool>? func) =>
        StartMoveCheck(GetCloseHelper(++_moveGeneration, x, y, z, radius, func));

    /// <summary>The frame has passed the last <see cref="PlayAnim"/> frame.</summary>
    [LuaIgnore]
    public bool CompareFrame() => Time.frameCount > lastPlayFrame;

    /// <summary>
    /// A standing point around the target: the character's own position when it is within
    /// <paramref name="radius"/>, else the first navigation-mesh point found on rings of growing radius,
    /// starting on the character's side. Not found gives the target and <paramref name="radius"/> + 4.5.
    /// </summary>
    public bool GetFitPosAroundHole(float x, float y, float z, float radius, out float x0, out float y0, out float z0, out float adjustedRadius)
    {
        var t = new Vector3(x, y, z);
        var pos = transform.position;
        var d = pos - t;
        d.y = 0f;
        if (d.MagnitudeXZ() <= radius)
        {
            (x0, y0, z0, adjustedRadius) = (pos.x, pos.y, pos.z, radius);
            return true;
        }
        var dir = d.normalized;
        for (float e = 0f; e < 5f; e += 1.5f)
        {
            float r = radius + e;
            var ring = dir * r;
            for (float a = 0f; a < 200f; a += CITY_SAMPLE_DIR)
            {
                if (TryRingPoint(t, ring, -a, r, out var hit)
                    || (a > 0f && a < 180f && TryRingPoint(t, ring, a, r, out hit)))
                {
                    (x0, y0, z0, adjustedRadius) = (hit.x, hit.y, hit.z, r);
                    return true;
                }
            }
        }
        (x0, y0, z0, adjustedRadius) = (x, y, z, radius + 4.5f);
        return false;
    }

    private static bool TryRingPoint(Vector3 t, Vector3 ring, float angle, float r, out Vector3 hit)
    {
        hit = t;
        if (!(r > 0f))
            return false;
        var c = t + Quaternion.Euler(0f, angle, 0f) * ring;
        var ray = new Ray(new Vector3(c.x, c.y + DETECT_HEIGHT, c.z), Vector3.down);
        return TouchDelegate.NavMeshSingleRaycast(ray, FitRayDistance, FitRayRadius, out hit, NavMesh.AllAreas)
            && t.DistanceXZ(hit) < r + RoundingSlack;
    }

    // ---- timed runs: no report, the stopped flag untouched ----

    /// <summary>
    /// Runs in <paramref name="runTime"/> seconds to <paramref name="range"/> from the target, facing it;
    /// mode 0 stays put when already within range, other modes also back away to it.
    /// </summary>
    public void RunToTarget(SceneObject targetObj, float range, float runTime, int mode)
    {
        ArgumentNullException.ThrowIfNull(targetObj);
        var nav = _nav;
        if (nav == null)
            return;
        var pos = transform.position;
        var target = targetObj.transform.position;
        float d = Vector3.Distance(pos, target);
        // Standing on the target leaves no line to run along.
        if ((mode == 0 && d <= range) || d == 0f)
            return;
        var dest = pos + (target - pos) * ((d - range) / d);
        transform.LookAt(target);
        TimedRun(nav, dest, MathF.Abs(d - range), runTime);
    }

    /// <summary>Runs to the centre of a battle-grid cell in <paramref name="moveTime"/> seconds of the character's time.</summary>
    public void RunToPosition(int x, int y, float moveTime)
    {
        var nav = _nav;
        if (nav == null || BattleGrid is not { } grid)
            return;
        var dest = grid.Grid2Pos(x, y);
        TimedRun(nav, dest, Vector3.Distance(transform.position, dest), timeScale * moveTime);
    }

    public void ComeBack(int x, int y, float runTime)
    {
        var nav = _nav;
        if (nav == null || BattleGrid is not { } grid)
            return;
        var dest = grid.Grid2Pos(x, y);
        TimedRun(nav, dest, Vector3.Distance(transform.position, dest), runTime);
    }

    /// <summary>Runs <paramref name="distance"/> along the own forward direction (backwards when negative).</summary>
    public void OffsetBySelf(float distance, float runTime)
    {
        var nav = _nav;
        if (nav == null)
            return;
        TimedRun(nav, transform.position + transform.forward * distance, MathF.Abs(distance), runTime);
    }

    public void OffsetInSkill(SceneObject targetObj, float offsetDistance, float offsetTime)
    {
        _ = (targetObj, offsetDistance, offsetTime);
    }

    /// <summary>Plays the turn towards the cell ("Wander_L" or "Wander_R"); its "startwander" event starts the run there.</summary>
    public void WanderToPosition(int x, int y)
    {
        if (_nav == null)
            return;
        if (_modelAux == null)
        {
            RunToPosition(x, y, 0.5f);
            return;
        }
        if (BattleGrid is not { } grid)
            return;
        var delta = grid.Grid2Pos(x, y) - transform.position;
        var forward = transform.forward;
        float side = forward.x * delta.z - forward.z * delta.x;
        _modelAux.PlayAnimator(side > 0f ? "Wander_L" : "Wander_R");
        _modelAux.WaitForWanderStart(x, y, _runToPosition ??= RunToPosition);
    }

    /// <summary>A routine a caller may start to end a wander: after <paramref name="time"/> seconds the idle plays and the agent stops.</summary>
    [LuaIgnore]
    public IEnumerator WaitForWanderEnd(float time)
    {
        yield return new WaitForSeconds(time);
        if (_modelAnimator != null)
            _modelAnimator.Play("pre.idle");
        var nav = _nav;
        if (nav != null)
            nav.isStopped = true;
    }

    // A speed that is not a positive number (no distance, or a time or time scale at or below 0) would
    // stall the agent or make it NaN: the character is put at the destination instead.
    private static void TimedRun(NavMeshAgent nav, Vector3 dest, float distance, float time)
    {
        float speed = distance / time;
        nav.ResetPath();
        if (!(speed > 0f) || float.IsInfinity(speed))
        {
            nav.Warp(dest);
            return;
        }
        nav.SetDestination(dest);
        nav.speed = speed;
    }

    // ---- move checks ----

    private void StartMoveCheck(IEnumerator check)
    {
        StopRoutine(_moveFunc);
        _moveFunc = null;
        var routine = StartRoutine(check);
        if (!routine.isDone)
            _moveFunc = routine;
    }

    // Clears the handle when the ending check is still the current one, so a callback that starts a new move keeps it.
    private void EndMoveCheck(int generation)
    {
        if (generation == _moveGeneration)
            _moveFunc = null;
    }

    private WaitForSeconds CheckWait()
    {
        if (_checkWait is null || _checkWait.seconds != MoveCheckInterval)
            _checkWait = new WaitForSeconds(MoveCheckInterval);
        return _checkWait;
    }

    private IEnumerator MoveStopHelper(int generation, float x, float y, float z, Transform? targetTrans, bool stuckDetectEnabled, Action<bool>? moveCallback)
    {
        var pos = transform.position;
        float lastDistance = -1f, curDistance = -1f;
        float lastX = pos.x - 1f, lastY = pos.y - 1f, lastZ = pos.z - 1f;
        float targetX = x, targetY = y, targetZ = z;
        bool updateDest = targetTrans != null;
        short stuckTimes = 0;
        var nav = _nav;
        float speed = nav != null ? nav.speed : 0f;
        yield return _playFrameWait ??= new WaitUntil(CompareFrame);
        while (true)
        {
            nav = _nav;
            if (nav != null && nav.isOnNavMesh)
            {
                pos = transform.position;
                float dX = targetX - pos.x, dZ = targetZ - pos.z;
                float disSqr = dX * dX + dZ * dZ;
                float stop = nav.stoppingDistance;
                float stopSqr = stop * stop;
                if (stopSqr < _stopDetectTolerance)
                    stopSqr = _stopDetectTolerance;
                if (disSqr <= stopSqr)
                {
                    nav.isStopped = true;
                    EndMoveCheck(generation);
                    moveCallback?.Invoke(true);
                    yield break;
                }
                if (stuckDetectEnabled)
                {
                    bool stuck = false;
                    curDistance = nav.remainingDistance;
                    if (!float.IsPositiveInfinity(curDistance))
                    {
                        if (lastDistance > 0f && (double)lastDistance - curDistance < (double)speed * MoveCheckInterval * 0.5)
                            stuck = true;
                        lastDistance = curDistance;
                    }
                    if (!stuck && pos.x == lastX && pos.y == lastY && pos.z == lastZ)
                        stuck = true;
                    (lastX, lastY, lastZ) = (pos.x, pos.y, pos.z);
                    if (stuck && ++stuckTimes >= 2)
                    {
                        nav.isStopped = true;
                        EndMoveCheck(generation);
                        moveCallback?.Invoke(false);
                        yield break;
                    }
                    if (stuck)
                    {
                        transform.position = new Vector3(pos.x - offsetStuck, pos.y, pos.z - offsetStuck);
                        SimpleMoveToPos(targetX, targetY, targetZ);
                    }
                }
                if (updateDest && targetTrans != null)
                {
                    var targetNewPos = targetTrans.position;
                    if (MathF.Abs(targetNewPos.x - targetX) > 0.1f || MathF.Abs(targetNewPos.z - targetZ) > 0.01f)
                    {
                        (targetX, targetY, targetZ) = (targetNewPos.x, targetNewPos.y, targetNewPos.z);
                        SimpleMoveToPos(targetX, targetY, targetZ);
                    }
                }
            }
            yield return CheckWait();
        }
    }

    private IEnumerator GetCloseHelper(int generation, float x, float y, float z, float radius, Action<bool>? moveCallback)
    {
        var centre = new Vector2(x, z);
        var pos = transform.position.ToVector2(true);
        var oldDir = (centre - pos).normalized;
        var lastDir = Vector2.zero;
        bool isDirChanging = false;
        yield return _playFrameWait ??= new WaitUntil(CompareFrame);
        while (true)
        {
            var nav = _nav;
            if (nav != null && nav.isOnNavMesh)
            {
                pos = transform.position.ToVector2(true);
                float distance = Vector2.Distance(pos, centre);
                if (distance <= radius + RoundingSlack)
                {
                    nav.isStopped = true;
                    EndMoveCheck(generation);
                    moveCallback?.Invoke(true);
                    yield break;
                }
                if (ENABLE_OPTIMIZE_FIT_POS && distance < DirectionTrackingRange)
                {
                    var newDir = (centre - pos).normalized;
                    if (isDirChanging && Vector2.Angle(lastDir, newDir) < SettledDirectionAngle)
                    {
                        GetFitPosAroundHole(x, y, z, radius, out float px, out float py, out float pz, out radius);
                        SimpleMoveToPos(px, py, pz);
                        oldDir = newDir;
                        isDirChanging = false;
                    }
                    else if (!isDirChanging && Vector2.Angle(oldDir, newDir) > THRESHOLD_OPTIMIZE_FIT_POS)
                    {
                        isDirChanging = true;
                    }
                    lastDir = newDir;
                }
            }
            yield return getCloseWait;
        }
    }

    private Vector3? LastCorner(NavMeshPath path)
    {
        int count = path.cornerCount;
        if (count == 0)
            return null;
        if (_corners.Length < count)
            _corners = new Vector3[count];
        path.GetCornersNonAlloc(_corners);
        return _corners[count - 1];
    }

    private static BattleGridState S => Quarnel.ClientWorld.Current.Get(static () => new BattleGridState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class BattleGridState
    {
        public IBattleGrid? BattleGrid = BattleAuxGrid.Instance;
    }
}
