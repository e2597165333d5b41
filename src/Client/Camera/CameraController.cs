/*
 * LateUpdate does the moving: while a set transition runs it goes from the recorded start pose to
 * the destination, otherwise Follow eases distance and position, and a running blend then reworks
 * the pose just computed. The public calls mainly record start poses and reset elapsed times,
 * which LateUpdate advances. Nothing is followed until SetTarget has supplied a target. Both paths
 * keep targetPosWithOffset and prevTargetPos current, so control can pass from one to the other
 * between frames.
 */
using System.Collections;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The third-person follow camera: keeps its object behind a pivot on the target, eases the distance
/// toward <see cref="desiredDistance"/>, and runs timed moves on top: a transition to a set camera state,
/// a blend in from another camera's pose, and a pivot carry-over between two follow cameras. It has no
/// collision handling. <see cref="FreeForm"/> beside it writes the desired rotation and distance.
/// </summary>
public sealed class CameraController : ScriptBehaviour
{
    /// <summary>
    /// The target's position at the last update; Follow rebuilds the camera from it to see how far
    /// it has to move this frame.
    /// </summary>
    private Vector3 prevTargetPos;
    private float distance;
    private Vector3 targetPosWithOffset;
    private Vector3 dstPos;
    private Routine? followSpeedIEnum;
    private float savedDistance;
    // Identity, not the zero quaternion: a set transition to the saved state before any save slerps to a real rotation.
    private Quaternion savedRotation = Quaternion.identity;
    /// <summary>
    /// A set transition runs while this is below setDuration; both at zero means none is running.
    /// </summary>
    private float setElpasedTime;
    private float setDuration;
    private float setDestDistance;
    private Quaternion setDestRotation = Quaternion.identity;
    private Vector3 setStartPosition;
    private Quaternion setStartRotation;
    private Vector3 chaseStartPosition;
    private Quaternion chaseStartRotation;
    private float chaseDuration;
    private float chaseElpasedTime;
    private Quaternion chaseToRotation;
    /// <summary>
    /// Selects the path in Blend: false blends from a recorded pose, true carries the pivot over
    /// from another camera's target.
    /// </summary>
    private bool switchMode;
    private Vector3 preChaseTargetPosition;
    private float preChaseDist;

    /// <summary>Most units per second the camera closes on its destination.</summary>
    [SerializeField]
    public float followSpeed { get; set; } = 1f;

    /// <summary>Pivot offset from the target, turned by the target's rotation.</summary>
    [SerializeField]
    public Vector3 offsetVector { get; set; }

    [SerializeField]
    public float zoomOutStepValue { get; set; } = 3f;

    /// <summary>Distance change per 1/30 s while the distance eases.</summary>
    [SerializeField]
    public float zoomOutStepValuePerFrame { get; set; } = 0.1f;

    public Quaternion desiredRotation { get; set; } = Quaternion.identity;

    [SerializeField]
    public float desiredDistance { get; set; } = 5f;

    public Transform? target { get; private set; }

    public bool initDone { get; private set; }

    public float Distance => distance;

    public bool IsSetTransitionRunning => setElpasedTime < setDuration;

    public bool IsBlendRunning => chaseDuration > 0f && chaseElpasedTime < chaseDuration;

    public void SetTarget(Transform? tgtTrans)
    {
        // Null leaves the present target in place.
        if (tgtTrans == null)
            return;
        target = tgtTrans;
        // The distance jumps to the desired one, so a new target starts without easing.
        distance = desiredDistance;
        prevTargetPos = tgtTrans.position;
        initDone = true;
    }

    public Vector3 getTargetPosWithOffset() => targetPosWithOffset;

    public void SaveCameraState()
    {
        // The desired distance is saved, not the eased one, so saving in the middle of a zoom
        // keeps the zoom's goal.
        savedDistance = desiredDistance;
        savedRotation = transform.rotation;
    }

    /// <summary>Type 0: the saved state; 1: Euler angles; 2: a look direction; other types keep the last destination.</summary>
    public void SetCameraState(int type, float duration, float x, float y, float z, float destDistance)
    {
        switch (type)
        {
            case 0:
                setDestRotation = savedRotation;
                setDestDistance = savedDistance;
                break;
            case 1:
                setDestRotation = Quaternion.Euler(x, y, z);
                // A distance of zero or less means keep the desired one.
                setDestDistance = destDistance > 0f ? destDistance : desiredDistance;
                break;
            case 2:
                setDestRotation = Quaternion.LookRotation(new Vector3(x, y, z), Vector3.up);
                setDestDistance = destDistance > 0f ? destDistance : desiredDistance;
                break;
        }
        StartSetTransition(duration);
    }

    /// <summary>A destination from a camera pose relative to the target: the pivot becomes the view ray's point nearest the target.</summary>
    public void SetCameraState(float duration, Quaternion lookAt, Vector3 pivotToCam)
    {
        var f = lookAt * Vector3.forward;
        // With an identity lookAt and pivotToCam (1, 2, -5), d is 5 and the offset becomes (1, 2,
        // 0): the camera stands 5 behind a pivot beside the target.
        float d = Vector3.Dot(f, -pivotToCam);
        setDestDistance = d;
        setDestRotation = lookAt;
        offsetVector = pivotToCam + f * d;
        StartSetTransition(duration);
    }

    public void ChaseToCamera(Transform start, float duration)
    {
        ArgumentNullException.ThrowIfNull(start);
        chaseStartPosition = start.position;
        chaseStartRotation = start.rotation;
        chaseDuration = duration;
        chaseElpasedTime = 0f;
        chaseToRotation = transform.rotation;
        transform.position = start.position;
        transform.rotation = start.rotation;
        switchMode = false;
    }

    public void TargetSwitch(Vector3 preChasePos, Transform start, float duration)
    {
        ArgumentNullException.ThrowIfNull(start);
        preChaseTargetPosition = preChasePos;
        chaseStartRotation = start.rotation;
        chaseDuration = duration;
        chaseElpasedTime = 0f;
        // Read before the transform takes the start pose below, since the carry-over ends at this
        // rotation.
        chaseToRotation = transform.rotation;
        preChaseDist = Vector3.Distance(preChasePos, start.position);
        switchMode = true;
        transform.position = start.position;
        transform.rotation = start.rotation;
    }

    /// <summary>Sets the speed; with a delay the speed current at this call comes back after that many seconds.</summary>
    public void SetFollowSpeed(float speed, float delayTime)
    {
        // The speed to restore is the one in force now, even if an earlier restore is still
        // waiting: from 5, a delayed change to 1 and then a delayed change to 3 comes back to 1.
        float previous = followSpeed;
        followSpeed = speed;
        if (followSpeedIEnum is not null)
            StopRoutine(followSpeedIEnum);
        followSpeedIEnum = null;
        if (delayTime > 0f)
            followSpeedIEnum = StartRoutine(RestoreFollowSpeed(previous, delayTime));
    }

    private IEnumerator RestoreFollowSpeed(float speed, float delay)
    {
        yield return new WaitForSeconds(delay);
        followSpeed = speed;
        followSpeedIEnum = null;
    }

    private void StartSetTransition(float duration)
    {
        setStartPosition = transform.position;
        setStartRotation = transform.rotation;
        // A zero duration skips the timed path and places the camera at once; without a target
        // only the rotation and distances are set.
        if (duration != 0f)
        {
            setDuration = duration;
            setElpasedTime = 0f;
            return;
        }
        distance = desiredDistance = setDestDistance;
        desiredRotation = setDestRotation;
        transform.rotation = setDestRotation;
        if (target != null)
        {
            var pivot = target.position + desiredRotation * offsetVector;
            transform.position = pivot + desiredRotation * new Vector3(0f, 0f, -distance);
            targetPosWithOffset = pivot;
            prevTargetPos = target.position;
        }
        setDuration = setElpasedTime = 0f;
    }

    protected override void LateUpdate()
    {
        if (!initDone || target == null)
            return;
        float dt = Time.deltaTime;
        var targetPos = target.position;
        if (setElpasedTime < setDuration)
        {
            // The desired values are written again each frame, so changes made to them meanwhile
            // do not last, and Follow later carries on from the destination.
            desiredRotation = setDestRotation;
            desiredDistance = distance = setDestDistance;
            // The fraction is taken before time is added: a 1 s move at 0.25 s per frame shows 0,
            // 0.25, 0.5 and 0.75, and Follow covers the rest.
            float t = setElpasedTime / setDuration;
            transform.rotation = Quaternion.Slerp(setStartRotation, setDestRotation, t);
            var pivot = targetPos + desiredRotation * offsetVector;
            targetPosWithOffset = pivot;
            // The destination is worked out from the target's current position, so the move still
            // ends correctly behind a moving target.
            dstPos = pivot + desiredRotation * new Vector3(0f, 0f, -distance);
            transform.position = Vector3.Lerp(setStartPosition, dstPos, t);
            setElpasedTime += dt;
            prevTargetPos = targetPos;
        }
        else
        {
            Follow(targetPos, dt);
        }
        // Blending comes last because it uses the pose or pivot computed above as its moving end.
        if (chaseDuration > 0f && chaseElpasedTime < chaseDuration)
            Blend();
    }

    private void Follow(Vector3 targetPos, float dt)
    {
        transform.rotation = desiredRotation;
        if (distance < 0f)
            distance = 0f;
        var o = target!.rotation * offsetVector;
        // The pose is rebuilt from last frame's target position with the new rotation, so turning
        // is immediate and followSpeed limits only target movement and distance change. Lag
        // therefore does not build up over frames.
        transform.position = desiredRotation * new Vector3(0f, 0f, -distance) + prevTargetPos + o;
        // With the default 0.1 the step is 0.1 at 30 frames per second and 0.05 at 60, the same
        // speed in both cases.
        float step = zoomOutStepValuePerFrame * dt * 30f;
        // Min and Max stop the easing at the goal: 4.95 with a step of 0.1 and a goal of 5 becomes
        // 5, and the second test then leaves it there.
        if (distance <= desiredDistance)
            distance = System.Math.Min(distance + step, desiredDistance);
        if (distance >= desiredDistance)
            distance = System.Math.Max(distance - step, desiredDistance);
        targetPosWithOffset = targetPos + o;
        dstPos = desiredRotation * new Vector3(0f, 0f, -distance) + targetPosWithOffset;
        prevTargetPos = targetPos;
        var gap = dstPos - transform.position;
        float allowed = followSpeed * dt;
        // A gap of 0.5 with 0.1 allowed moves the camera 0.1; a gap within the allowance lands
        // exactly on the destination.
        transform.position = gap.magnitude <= allowed ? dstPos : transform.position + gap.normalized * allowed;
    }

    private void Blend()
    {
        float dt = Time.deltaTime;
        float t = chaseElpasedTime / chaseDuration;
        if (!switchMode)
        {
            // The end of the blend is the live follow pose, so the camera meets a moving target
            // instead of a fixed point.
            transform.rotation = Quaternion.Slerp(chaseStartRotation, transform.rotation, t);
            transform.position = Vector3.Slerp(chaseStartPosition, transform.position, t);
        }
        else
        {
            var p = Vector3.Slerp(preChaseTargetPosition, targetPosWithOffset, t);
            var rotation = Quaternion.Slerp(chaseStartRotation, chaseToRotation, t);
            transform.rotation = rotation;
            // Distance blends along with the pivot: from 8 to 4 at t = 0.25 the camera stands 7
            // from the moving pivot.
            transform.position = rotation * new Vector3(0f, 0f, -(t * distance + (1f - t) * preChaseDist)) + p;
            transform.LookAt(p);
        }
        chaseElpasedTime += dt;
    }
}
