/*
 * Turns input and the target's movement into yaw and pitch steps for one shared routine. Swipes,
 * auto-look, the chase and outside callers set x or deltaAngle, then correctCamera limits the step
 * and turns the object about the pivot. Zoom takes another path: pinches and the wheel change the
 * controller's desiredDistance, which Update clamps. Gestures arrive only after RegEvent, whose
 * finger index picks the kind: swipes need a real finger, pinches need -1. The chase goes from
 * Stop through Detecting to CameraMoving, and swipes or auto-look hold it off by moving
 * chaseStartTime into the future.
 */
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>
/// Orbit, zoom and auto-chase for the <see cref="CameraController"/> on the same object: swipes of the
/// registered finger turn the camera about the pivot, pinches and the wheel zoom within
/// [<see cref="MinDistance"/>, <see cref="MaxDistance"/>], the pitch stays in
/// [<see cref="MinAngel"/>, <see cref="MaxAngel"/>] (angle between forward and world up), the yaw may be
/// limited, zoom thresholds are reported to a script callback, and the chase swings the camera behind a
/// target that keeps moving one way. Scaled game time; main thread only.
/// </summary>
public sealed class FreeForm : ScriptBehaviour, IWorldCrawlCamera
{
    private const string WheelAxis = "Mouse ScrollWheel";

    /// <summary>
    /// Kept in fields so that UnregEvent removes the very delegates that RegEvent added.
    /// </summary>
    private readonly GestureHandler swipe;
    private readonly GestureHandler swipeStart;
    private readonly GestureHandler pinchIn;
    private readonly GestureHandler pinchOut;
    private CameraController? cameraController;
    private string rightAxisXName = "Right_3";
    private string rightAxisYName = "Right_4";
    private Vector3 upVector = Vector3.up;
    /// <summary>
    /// The zoom range as measured once in Start; zero turns auto-look off.
    /// </summary>
    private float clampDistance;
    /// <summary>
    /// The controller distance for which auto-look last worked out the pitch; Update corrects again
    /// when the two differ.
    /// </summary>
    private float preControllerDistance;
    /// <summary>
    /// Reference heading and position for the stability test. They are renewed only when the target
    /// counts as unstable.
    /// </summary>
    private float targetLastAngle;
    private Vector3 targetLastPos;
    private bool isTargetMovingAndStable;
    /// <summary>
    /// Time of the last stability sample; 0 means none has been taken since the chase left Stop.
    /// </summary>
    private float lastUpdateChaseStableTime;
    private ChaseState _chaseState;
    private bool alreadyRegEvent;
    /// <summary>
    /// Allows the near report. CheckNearDist sets it when the camera is already inside ToNearDist,
    /// and pinching in clears it.
    /// </summary>
    private bool canNearCallBack;

    public FreeForm()
    {
        swipe = OnSwipe;
        swipeStart = static _ => { };
        pinchIn = OnPinchIn;
        pinchOut = OnPinchOut;
    }

    [SerializeField] public bool cameraEnabled { get; set; } = true;
    [SerializeField] public bool controllerEnabled { get; set; }
    [SerializeField] public bool controllerInvertY { get; set; } = true;
    [SerializeField] public bool mouseInvertY { get; set; }
    [SerializeField] public bool lockMouseCursor { get; set; }
    [SerializeField] public bool ChaseTargetBack { get; set; }
    [SerializeField] public Vector2 controllerSensitivity { get; set; } = new(1f, 0.7f);
    [SerializeField] public float MaxRotateDegreeX { get; set; } = 360f;
    [SerializeField] public float MaxRotateDegreeY { get; set; } = 90f;
    [SerializeField] public float ToNearDist { get; set; }
    [SerializeField] public float ToFarDist { get; set; }
    public LuaFunctionRef? MonitorEvent { get; set; }

    /// <summary>Yaw step of the next correction.</summary>
    public float x { get; set; }

    float IWorldCrawlCamera.TurnInput
    {
        get => x;
        set => x = value;
    }

    public bool limitHorizAngel { get; private set; }
    public float horizMinAngel { get; private set; }
    public float horizMaxAngel { get; private set; }
    [SerializeField] public bool EnableDistance { get; set; } = true;
    [SerializeField] public float MinDistance { get; set; } = 12f;
    [SerializeField] public float MaxDistance { get; set; } = 20f;
    [SerializeField] public float CurDistance { get; set; } = 15f;
    [SerializeField] public float MinAngel { get; set; } = 135f;
    [SerializeField] public float MaxAngel { get; set; } = 150f;
    [SerializeField] public float CurAngel { get; set; } = 140f;
    [SerializeField] public bool AutoLook { get; set; }
    [SerializeField] public Vector3 AutoSqrtRatio { get; set; }

    /// <summary>Pitch step of the next correction; kept between corrections.</summary>
    public float deltaAngle { get; set; }

    /// <summary>
    /// Marks in seconds, paired by index with the thresholds in degrees. Pick stops at the first
    /// mark not yet reached, so they must ascend.
    /// </summary>
    [SerializeField] public List<float> chaseDelayFirstTime { get; set; } = [0.1f, 2f];
    [SerializeField] public List<float> chaseThresholdFirstTime { get; set; } = [100f, 60f];
    [SerializeField] public List<float> chaseDelaySubsequent { get; set; } = [1.5f, 3f, 5f];
    [SerializeField] public List<float> chaseThresholdSubsequent { get; set; } = [60f, 45f, 30f];
    [SerializeField] public float chaseRecoverTime { get; set; } = 3f;
    /// <summary>
    /// Braking in degrees per second squared. UpdateChase divides by it, so it must be above zero.
    /// </summary>
    [SerializeField] public float chaseStopResistance { get; set; } = 100f;
    [SerializeField] public float chaseInitSpeed { get; set; } = 10f;
    [SerializeField] public float chaseMaxSpeed { get; set; } = 55f;
    [SerializeField] public float chaseAccSpeed { get; set; } = 10f;
    [SerializeField] public float stableAngleThreshold { get; set; } = 10f;

    /// <summary>Current chase yaw speed, degrees per second, signed.</summary>
    public float speedChaseCamera { get; private set; }

    public float chaseStartTime { get; private set; }
    public float chaseDetectTime { get; private set; }
    public int fingerIndex { get; private set; } = -1;
    public bool IsRegistered => alreadyRegEvent;

    /// <summary>
    /// Is -1 when stopped, but may also be negative while a swipe has put the start time ahead of
    /// now.
    /// </summary>
    public float chaseTimeSinceStart => _chaseState == ChaseState.Stop ? -1f : Time.time - chaseStartTime;
    public float chaseTimeSinceDetect => _chaseState == ChaseState.Stop ? -1f : Time.time - chaseDetectTime;

    public ChaseState chaseState
    {
        get => _chaseState;
        // Leaving Stop restarts the clock and discards old stability samples; entering Detecting
        // stamps the time that the later thresholds count from.
        set
        {
            if (value == _chaseState)
                return;
            if (_chaseState == ChaseState.Stop)
            {
                chaseStartTime = Time.time;
                isTargetMovingAndStable = false;
                lastUpdateChaseStableTime = 0f;
            }
            if (value == ChaseState.Detecting)
                chaseDetectTime = Time.time;
            _chaseState = value;
        }
    }

    private Transform? Target => cameraController == null ? null : cameraController.target;

    protected override void Awake() => cameraController = GetComponent<CameraController>();

    protected override void Start()
    {
        cameraController = GetComponent<CameraController>();
        clampDistance = MaxDistance - MinDistance;
        x = 0f;
        upVector = Vector3.up;
        var platform = Application.platformName.ToLowerInvariant();
        if (platform.Contains("windows", StringComparison.Ordinal) || platform.Contains("linux", StringComparison.Ordinal))
            (rightAxisXName, rightAxisYName) = ("Right_4", "Right_5");
        // Probes both axes once: an axis name the input set-up does not know throws, and
        // controller input is then switched off instead of failing on every swipe.
        try
        {
            Input.GetAxis(rightAxisXName);
            Input.GetAxis(rightAxisYName);
        }
        catch (ArgumentException)
        {
            controllerEnabled = false;
        }
        // Makes the first correction turn the camera to the configured pitch: with CurAngel 140
        // and an actual angle of 130, the step is 10.
        deltaAngle = CurAngel - Vector3.Angle(transform.forward, upVector);
    }

    protected override void OnEnable() => _chaseState = ChaseState.Stop;

    protected override void OnDestroy() => UnregEvent();

    /// <summary>
    /// A call while registered only changes the finger. Passing -1 leaves swipes ignored and lets
    /// pinches through.
    /// </summary>
    public void RegEvent(int fIndex)
    {
        fingerIndex = fIndex;
        if (alreadyRegEvent)
            return;
        TouchGestures.Attach();
        TouchGestures.OnSwipe.AddListener(swipe);
        TouchGestures.OnSwipeStart.AddListener(swipeStart);
        TouchGestures.OnPinchIn.AddListener(pinchIn);
        TouchGestures.OnPinchOut.AddListener(pinchOut);
        TouchGestures.alwaysSendSwipe = true;
        alreadyRegEvent = true;
        CheckNearDist();
    }

    public void UnregEvent()
    {
        if (!alreadyRegEvent)
            return;
        TouchGestures.OnSwipe.RemoveListener(swipe);
        TouchGestures.OnSwipeStart.RemoveListener(swipeStart);
        TouchGestures.OnPinchIn.RemoveListener(pinchIn);
        TouchGestures.OnPinchOut.RemoveListener(pinchOut);
        TouchGestures.alwaysSendSwipe = false;
        alreadyRegEvent = false;
        fingerIndex = -1;
    }

    /// <summary>
    /// With max above min the allowed yaw runs from min to max. Otherwise it runs through 0, so 300
    /// and 60 allow 300 to 360 and 0 to 60.
    /// </summary>
    public void SetHorizAngelLimit(bool limitHoriz, float minAngel, float maxAngel)
    {
        limitHorizAngel = limitHoriz;
        horizMinAngel = minAngel;
        horizMaxAngel = maxAngel;
    }

    /// <summary>
    /// A negative threshold keeps the old one, and 0 switches that report off, since both reports
    /// require a value above 0.
    /// </summary>
    public void SetMonitorEvent(LuaFunctionRef? cb, float monitorMin, float monitorMax)
    {
        if (monitorMin >= 0f)
            ToNearDist = monitorMin;
        if (monitorMax >= 0f)
            ToFarDist = monitorMax;
        MonitorEvent = cb;
    }

    public void startAutoChaseTarget()
    {
        if (!ChaseTargetBack || Target == null || _chaseState != ChaseState.Stop)
            return;
        chaseState = ChaseState.Detecting;
        // The setter has just cleared the sample time, so this call only records the reference
        // heading and position.
        SampleStability();
    }

    /// <summary>
    /// Leaves speedChaseCamera alone, so a camera in motion is braked to rest by UpdateChase and
    /// does not halt at once.
    /// </summary>
    public void stopAutoChaseTarget() => _chaseState = ChaseState.Stop;

    public void AutoCorrectCamera() => correctCamera();

    public void CheckNearDist() => canNearCallBack = ToNearDist > 0f && CurDistance < ToNearDist;

    /// <summary>
    /// Gates the pinch zoom. A missing target or animator counts as idle, so zooming stays possible
    /// without one.
    /// </summary>
    public bool IsIdle()
    {
        var target = Target;
        if (cameraController == null || target == null)
            return true;
        var animator = target.GetComponent<Animator>();
        if (animator == null)
            return true;
        return animator.GetCurrentAnimatorStateInfo(0).IsName("idle");
    }

    private void OnSwipe(Gesture g)
    {
        if (!enabled || g.touchCount > 2 || cameraController == null || !cameraController.initDone || !cameraEnabled
            || Target == null || fingerIndex == -1 || g.fingerIndex != fingerIndex)
            return;
        // A swipe across the full screen turns by MaxRotateDegreeX: 192 of 1920 pixels at 360
        // degrees gives 36.
        x = g.deltaPosition.x * MaxRotateDegreeX / Screen.width;
        deltaAngle = g.deltaPosition.y * MaxRotateDegreeY / Screen.height;
        if (!mouseInvertY)
            deltaAngle = -deltaAngle;
        if (lockMouseCursor)
        {
            Cursor.lockState = CursorLockMode.Locked;
        }
        // The stick is read only when the swipe itself gave no movement, so the two are never
        // added.
        if (controllerEnabled && x == 0f && deltaAngle == 0f)
        {
            x = Input.GetAxis(rightAxisXName) * controllerSensitivity.x;
            deltaAngle = Input.GetAxis(rightAxisYName) * controllerSensitivity.y;
            if (!controllerInvertY)
                deltaAngle = -deltaAngle;
        }
        // The player's hand takes over: a running chase drops to Detecting with no speed left.
        if (_chaseState == ChaseState.CameraMoving)
        {
            chaseState = ChaseState.Detecting;
            speedChaseCamera = 0f;
        }
        if (_chaseState != ChaseState.Stop)
            chaseStartTime = Time.time + chaseRecoverTime;
        correctCamera();
    }

    private void OnPinchOut(Gesture g)
    {
        if (!EnableDistance || !IsIdle() || fingerIndex != -1 || cameraController == null)
            return;
        // Scales the pinch to zoom steps: a deltaPinch of 100 gives 0.3 of zoomOutStepValue.
        float d = g.deltaPinch * 0.003f;
        if (d > 0f)
            cameraController.desiredDistance -= d * cameraController.zoomOutStepValue;
        if (Input.GetAxis(WheelAxis) > 0f)
            cameraController.desiredDistance -= cameraController.zoomOutStepValue;
        // Only the lower bound is needed here, as this gesture can only shorten the distance.
        CurDistance = System.Math.Max(MinDistance, cameraController.desiredDistance);
        cameraController.desiredDistance = CurDistance;
        if (canNearCallBack && MonitorEvent is not null && ToNearDist > 0f && CurDistance < ToNearDist)
            CallMonitor(0);
    }

    private void OnPinchIn(Gesture g)
    {
        if (!EnableDistance || !IsIdle() || fingerIndex != -1 || cameraController == null)
            return;
        float d = g.deltaPinch * 0.003f;
        if (d > 0f)
            cameraController.desiredDistance += d * cameraController.zoomOutStepValue;
        if (Input.GetAxis(WheelAxis) < 0f)
            cameraController.desiredDistance += cameraController.zoomOutStepValue;
        canNearCallBack = false;
        CurDistance = System.Math.Min(MaxDistance, cameraController.desiredDistance);
        cameraController.desiredDistance = CurDistance;
    }

    protected override void Update()
    {
        var cc = cameraController;
        if (cc == null || !cc.initDone || !cameraEnabled || Target == null)
            return;
        if (EnableDistance)
        {
            float wheel = Input.GetAxis(WheelAxis);
            if (wheel < 0f)
                cc.desiredDistance += cc.zoomOutStepValue;
            else if (wheel > 0f)
                cc.desiredDistance -= cc.zoomOutStepValue;
        }
        // The upper bound is applied last, so MaxDistance wins if the two are ever set the wrong
        // way round.
        CurDistance = System.Math.Min(MaxDistance, System.Math.Max(MinDistance, cc.desiredDistance));
        cc.desiredDistance = CurDistance;
        if (AutoLook && clampDistance != 0f && preControllerDistance != cc.Distance)
        {
            // Clears the yaw left from the last step; otherwise a change of distance would also
            // turn the camera sideways.
            x = 0f;
            correctCamera();
            chaseStartTime = Time.time + chaseRecoverTime;
        }
        UpdateChase();
        if (MonitorEvent is not null && ToFarDist > 0f && CurDistance > ToFarDist)
            CallMonitor(1);
    }

    // Pushed one by one: the far report runs every frame while it holds, so no argument array is made.
    private void CallMonitor(int kind)
    {
        // Both callers have tested MonitorEvent for null. The script receives the distance first,
        // then the kind: 0 for near, 1 for far.
        var cb = MonitorEvent!;
        cb.BeginPCall();
        cb.Push(CurDistance);
        cb.Push(kind);
        cb.PCall();
        cb.EndPCall();
    }

    /// <summary>
    /// Applies x as yaw and deltaAngle as pitch about the target's pivot. The yaw goes first,
    /// because the pitch axis is transform.right and must be read after the turn. Callers set x
    /// beforehand; it is not cleared here.
    /// </summary>
    private void correctCamera()
    {
        var cc = cameraController;
        var target = Target;
        if (cc == null || target == null)
            return;
        var pivot = target.position + target.rotation * cc.offsetVector;
        if (limitHorizAngel)
            LimitYaw();
        RotateAround(pivot, Vector3.up, x);
        cc.desiredRotation = transform.rotation;
        CurAngel = Vector3.Angle(transform.forward, upVector);
        if (!AutoLook || clampDistance == 0f)
        {
            float t = CurAngel + deltaAngle;
            // Clamps only the side being moved towards. At 145 with a step of 9, the sum 154
            // becomes 150 and the step 5. A zero step takes the lower bound, so 130 is raised to
            // 135.
            t = deltaAngle > 0f ? System.Math.Min(t, MaxAngel) : System.Math.Max(t, MinAngel);
            deltaAngle = t - CurAngel;
            CurAngel = t;
        }
        else
        {
            preControllerDistance = cc.Distance;
            float d = cc.Distance - MinDistance;
            // Pitch as a quadratic of the distance beyond MinDistance: ratios (0, 2, 135) at 4
            // units give 143. The result is used unclamped, so the ratios must keep it in range.
            float a = AutoSqrtRatio.x * d * d + AutoSqrtRatio.y * d + AutoSqrtRatio.z;
            deltaAngle = a - CurAngel;
            CurAngel = a;
        }
        RotateAround(pivot, transform.right, deltaAngle);
        cc.desiredRotation = transform.rotation;
    }

    /// <summary>
    /// Shortens x so that the yaw ends at the nearer limit. With limits 60 to 120, yaw 100 and x
    /// 50, the sum 150 passes 120 by 30 and x becomes 20.
    /// </summary>
    private void LimitYaw()
    {
        float min = horizMinAngel, max = horizMaxAngel;
        float yaw = transform.eulerAngles.y;
        float n = (yaw + x) % 360f;
        if (max > min)
        {
            if (n < min)
                x = (min - n) < (n + 360f - max) ? min - yaw : max - yaw;
            else if (n > max)
                x = (n - max) >= (min + 360f - n) ? min - yaw : max - yaw;
        }
        else if (!(n < max || n > min))
        {
            if ((min - n) > (n - max))
                x = max - yaw;
            else if ((min - n) < (n - max))
                x = min - yaw;
        }
    }

    private void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        if (angle == 0f)
            return;
        // One rotation moves the position and turns the view, so the distance to the pivot and the
        // framing of it stay the same.
        var q = Quaternion.AngleAxis(angle, axis);
        transform.position = point + q * (transform.position - point);
        transform.rotation = q * transform.rotation;
    }

    /// <summary>
    /// Signed turn from a to b, in the range from -180 up to but not including 180. From 350 to 10,
    /// d is -340, the floor gives -1 and the result is 20.
    /// </summary>
    private static float Deviation(float a, float b)
    {
        float d = b - a;
        return d - MathF.Floor((d + 180f) / 360f) * 360f;
    }

    private void SampleStability()
    {
        var target = Target;
        if (target == null)
            return;
        float now = Time.time;
        if (lastUpdateChaseStableTime == 0f)
        {
            targetLastAngle = target.eulerAngles.y;
            targetLastPos = target.position;
            lastUpdateChaseStableTime = now;
            isTargetMovingAndStable = false;
            return;
        }
        // Samples at most about twice a second; in between, the last verdict stands.
        if (now - lastUpdateChaseStableTime <= 0.5f)
            return;
        lastUpdateChaseStableTime = now;
        var p = target.position;
        bool moved = MathF.Abs(p.x - targetLastPos.x) > 0.01f || MathF.Abs(p.y - targetLastPos.y) > 0.01f || MathF.Abs(p.z - targetLastPos.z) > 0.01f;
        float dev = Deviation(targetLastAngle, target.eulerAngles.y);
        if (moved && MathF.Abs(dev) <= stableAngleThreshold)
        {
            // The reference stays as it was, so a slow turn adds up: at 6 degrees per sample the
            // second one reads 12, exceeds the default 10 and ends the stable state.
            isTargetMovingAndStable = true;
            return;
        }
        targetLastAngle = target.eulerAngles.y;
        targetLastPos = p;
        isTargetMovingAndStable = false;
    }

    /// <summary>
    /// The deviation in degrees that must be exceeded to start a chase. With the default lists, 1
    /// second after the start it is 100. Past 2 seconds the subsequent lists apply, and 4 seconds
    /// after detection gives 45.
    /// </summary>
    private float Threshold(float now)
    {
        float sinceStart = now - chaseStartTime;
        if (chaseDelayFirstTime.Count > 0 && sinceStart > chaseDelayFirstTime[^1])
            return Pick(chaseDelaySubsequent, chaseThresholdSubsequent, now - chaseDetectTime);
        // Still in the recovery time: a deviation is at most 180, so a camera at rest cannot
        // exceed 360.
        if (sinceStart < 0f)
            return 360f;
        return Pick(chaseDelayFirstTime, chaseThresholdFirstTime, sinceStart);
    }

    private static float Pick(List<float> marks, List<float> thresholds, float elapsed)
    {
        int i = -1;
        for (int k = 0; k < marks.Count && marks[k] <= elapsed; k++)
            i = k;
        // Before the first mark the first threshold already applies. An index beyond the
        // thresholds falls back to 30.
        i = System.Math.Max(i, 0);
        return i < thresholds.Count ? thresholds[i] : 30f;
    }

    private void UpdateChase()
    {
        var target = Target;
        if (target == null)
            return;
        SampleStability();
        float now = Time.time;
        float dt = Time.deltaTime;
        float dev = Deviation(transform.eulerAngles.y, target.eulerAngles.y);
        float v = speedChaseCamera;
        // The deviation left if braking began now, as stopping takes v²/(2a) degrees. With dev 40,
        // v 20 and resistance 100, that is 40 - 2 = 38.
        float predicted = dev - v * MathF.Abs(v) / (2f * chaseStopResistance);
        bool moving = false;
        if (_chaseState == ChaseState.CameraMoving)
        {
            // Braking now would already overshoot, or the camera is turning away from the target's
            // heading, so stop driving and let the brake below work.
            if (dev * predicted < 0f || dev * v < 0f)
                chaseState = ChaseState.Detecting;
            else
                moving = true;
        }
        else if (_chaseState == ChaseState.Detecting)
        {
            if (MathF.Abs(predicted) > Threshold(now) && isTargetMovingAndStable)
            {
                v += (predicted >= 0f ? 1f : -1f) * chaseInitSpeed;
                _chaseState = ChaseState.CameraMoving;
                moving = true;
            }
        }
        // Returning here at rest keeps x intact and avoids a needless correction.
        if (v == 0f && !moving)
            return;
        if (moving)
        {
            // Accelerates harder the further there is to go: at 64 degrees the factor is 8 + 2,
            // which adds 2 degrees per second in a 0.02 second frame.
            v += chaseAccSpeed * dt * MathF.Sign(predicted) * (MathF.Sqrt(MathF.Abs(predicted)) + 2f);
            if (MathF.Abs(v) > chaseMaxSpeed)
                v = MathF.CopySign(chaseMaxSpeed, v);
        }
        else
        {
            float next = v - dt * MathF.Sign(v) * chaseStopResistance;
            // A change of sign means the brake passed zero within this frame, so the speed is set
            // to 0 and does not swing back.
            v = next * v < 0f ? 0f : next;
        }
        speedChaseCamera = v;
        // Turns the speed into this frame's yaw step: 55 degrees per second over 0.02 seconds is
        // 1.1 degrees.
        x = v * dt;
        correctCamera();
    }
}
