using TarnEngine;

namespace Tarn.Platform.Gestures;

/// <summary>
/// The gesture layer over the engine's per-finger touches (the mouse is finger 0). Each frame, in
/// the engine's input step, it raises: touch start, touch down (every frame a finger is down), touch
/// up; a simple tap (released without moving past <see cref="dragThreshold"/>, before the long-tap
/// time); long-tap start (held still for <see cref="longTapTime"/>); drag start, drag and drag end,
/// with swipe start, swipe and swipe end beside them (swipe on every move while
/// <see cref="alwaysSendSwipe"/> is on, otherwise once at the release); pinch in and out with the
/// change of two fingers' distance, and from the mouse wheel (up spreads, down closes).
/// Fingers hold roles (<see cref="SetFingerRole"/>) until they go up: a pinch is only made of
/// fingers that do not hold the joystick, and its fingers take the pinch role. Main thread only.
/// </summary>
public static class TouchGestures
{
    private static GestureState S => Engine.CurrentState<GestureState>();

    private static readonly GestureStep StepHook = new();

    public static GestureEvent OnTouchStart => S.OnTouchStart;
    public static GestureEvent OnTouchDown => S.OnTouchDown;
    public static GestureEvent OnTouchUp => S.OnTouchUp;
    public static GestureEvent OnSimpleTap => S.OnSimpleTap;
    public static GestureEvent OnLongTapStart => S.OnLongTapStart;
    public static GestureEvent OnDragStart => S.OnDragStart;
    public static GestureEvent OnDrag => S.OnDrag;
    public static GestureEvent OnDragEnd => S.OnDragEnd;
    public static GestureEvent OnSwipeStart => S.OnSwipeStart;
    public static GestureEvent OnSwipe => S.OnSwipe;
    public static GestureEvent OnSwipeEnd => S.OnSwipeEnd;
    public static GestureEvent OnPinchIn => S.OnPinchIn;
    public static GestureEvent OnPinchOut => S.OnPinchOut;
    public static GestureEvent OnPinchEnd => S.OnPinchEnd;

    /// <summary>Off: no events, and fingers down are forgotten.</summary>
    public static bool enabled
    {
        get => S.enabledField;
        set
        {
            S.enabledField = value;
            Attach();
        }
    }

    /// <summary>Seconds a finger must stay still for a long tap.</summary>
    public static float longTapTime
    {
        get => S.longTapTime;
        set => S.longTapTime = value;
    }

    /// <summary>Pixels a finger may move from where it went down and still tap.</summary>
    public static float dragThreshold
    {
        get => S.dragThreshold;
        set => S.dragThreshold = value;
    }

    public static bool alwaysSendSwipe
    {
        get => S.alwaysSendSwipe;
        set => S.alwaysSendSwipe = value;
    }

    /// <summary>The pinch change one wheel step makes, in pixels.</summary>
    public static float wheelPinchPixels
    {
        get => S.wheelPinchPixels;
        set => S.wheelPinchPixels = value;
    }

    /// <summary>Scaled game time of the last frame in which a finger was down or went up.</summary>
    public static float lastTouchTime
    {
        get => S.lastTouchTime;
        private set => S.lastTouchTime = value;
    }

    /// <summary>Whether two fingers are pinching now.</summary>
    public static bool isPinching => S.pinchRaised;

    /// <summary>Joins the running engine's input step; the events need it, so subscribing code calls it.</summary>
    public static void Attach()
    {
        var engine = Engine.Current;
        if (engine is null || ReferenceEquals(engine, S.attachedTo))
            return;
        S.attachedTo = engine;
        engine.AddStep(FrameStage.AfterInput, StepHook);
        ForgetFingers();
    }

    /// <summary>The touch-up handler scripts hand to the layer.</summary>
    public delegate void TouchUpHandler(Gesture gesture);

    /// <summary>How many fingers are down.</summary>
    public static int FingerCount => S.Fingers.Count;

    /// <summary>A copy of a finger that is down, or none.</summary>
    public static Finger? GetFinger(int finger)
    {
        int i = Find(finger);
        if (i < 0)
            return null;
        var s = S.Fingers[i];
        var f = new Finger
        {
            fingerIndex = s.finger,
            startPosition = s.start,
            position = TouchPosition(s.finger),
            actionTime = Time.unscaledTime - s.downTime,
            moved = s.moved,
            role = s.role,
        };
        for (int t = 0; t < Input.touchCount; t++)
        {
            if (Input.GetTouch(t).fingerId == finger)
                f.deltaPosition = Input.GetTouch(t).deltaPosition;
        }
        return f;
    }

    public static FingerRole GetFingerRole(int finger)
    {
        int i = Find(finger);
        return i < 0 ? FingerRole.None : S.Fingers[i].role;
    }

    /// <summary>Gives a finger that is down a role until it goes up; false when the finger is not down.</summary>
    public static bool SetFingerRole(int finger, FingerRole role)
    {
        int i = Find(finger);
        if (i < 0)
            return false;
        var s = S.Fingers[i];
        s.role = role;
        S.Fingers[i] = s;
        return true;
    }

    /// <summary>
    /// Raises touch up with a record the caller made (a forced release of a finger that is still down);
    /// the finger loses its role, and its real release later is an ordinary touch up.
    /// </summary>
    public static void RaiseTouchUp(Gesture gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        OnTouchUp.Invoke(gesture);
        SetFingerRole(gesture.fingerIndex, FingerRole.None);
    }

    internal static void Update()
    {
        if (!S.enabledField)
        {
            ForgetFingers();
            return;
        }
        int count = Input.touchCount;
        int down = 0;
        for (int i = 0; i < count; i++)
        {
            if (Input.GetTouch(i).phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                down++;
        }
        for (int i = 0; i < count; i++)
            Process(Input.GetTouch(i), down);
        if (count > 0)
            S.lastTouchTime = Time.time;
        UpdatePinch(down);
        float wheel = Input.mouseScrollDelta.y;
        if (wheel != 0f)
        {
            Fill(-1, down, Input.mousePosition, Vector2.zero, 0f);
            S.Scratch.deltaPinch = System.Math.Abs(wheel) * S.wheelPinchPixels;
            (wheel > 0f ? OnPinchOut : OnPinchIn).Invoke(S.Scratch);
        }
    }

    private static void Process(Touch t, int down)
    {
        float now = Time.unscaledTime;
        int i = Find(t.fingerId);
        if (t.phase == TouchPhase.Began || i < 0)
        {
            if (i >= 0)
                S.Fingers.RemoveAt(i);
            S.Fingers.Add(new FingerState { finger = t.fingerId, start = t.position, downTime = now });
            i = S.Fingers.Count - 1;
            Raise(OnTouchStart, t, S.Fingers[i], down);
        }
        var s = S.Fingers[i];
        if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (s.moved)
            {
                if (!S.alwaysSendSwipe)
                    Raise(OnSwipe, t, s, down);
                Raise(OnDragEnd, t, s, down);
                Raise(OnSwipeEnd, t, s, down);
            }
            else if (!s.longTapDone && !s.inPinch)
            {
                Raise(OnSimpleTap, t, s, down);
            }
            Raise(OnTouchUp, t, s, down);
            int j = Find(t.fingerId);
            if (j >= 0)
                S.Fingers.RemoveAt(j);
            return;
        }

        Raise(OnTouchDown, t, s, down);
        if (!s.moved && !s.inPinch && (t.position - s.start).sqrMagnitude > S.dragThreshold * S.dragThreshold)
        {
            s.moved = true;
            S.Fingers[i] = s;
            Raise(OnDragStart, t, s, down);
            Raise(OnSwipeStart, t, s, down);
        }
        else if (s.moved && t.deltaPosition.sqrMagnitude > 0f)
        {
            Raise(OnDrag, t, s, down);
            if (S.alwaysSendSwipe)
                Raise(OnSwipe, t, s, down);
        }
        else if (!s.moved && !s.longTapDone && !s.inPinch && now - s.downTime >= S.longTapTime)
        {
            s.longTapDone = true;
            S.Fingers[i] = s;
            Raise(OnLongTapStart, t, s, down);
        }
    }

    private static void UpdatePinch(int down)
    {
        // The first two fingers down that do not hold the joystick.
        int a = -1, b = -1;
        for (int i = 0; i < S.Fingers.Count && b < 0; i++)
        {
            if (S.Fingers[i].role == FingerRole.Joystick)
                continue;
            if (a < 0)
                a = i;
            else
                b = i;
        }
        if (b < 0 || S.Fingers[a].finger != S.pinchA || S.Fingers[b].finger != S.pinchB)
        {
            if (S.pinchRaised)
            {
                Fill(-1, down, Vector2.zero, Vector2.zero, 0f);
                OnPinchEnd.Invoke(S.Scratch);
            }
            S.pinchRaised = false;
            S.pinchA = S.pinchB = -1;
            if (b < 0)
                return;
            S.pinchA = S.Fingers[a].finger;
            S.pinchB = S.Fingers[b].finger;
            S.pinchDistance = Distance(a, b);
            return;
        }
        float distance = Distance(a, b);
        float change = distance - S.pinchDistance;
        S.pinchDistance = distance;
        if (change == 0f)
            return;
        if (!S.pinchRaised)
        {
            S.pinchRaised = true;
            MarkPinch(a);
            MarkPinch(b);
        }
        Fill(-1, down, (TouchPosition(S.pinchA) + TouchPosition(S.pinchB)) * 0.5f, Vector2.zero, 0f);
        S.Scratch.deltaPinch = System.Math.Abs(change);
        S.Scratch.twoFingerDistance = distance;
        (change > 0f ? OnPinchOut : OnPinchIn).Invoke(S.Scratch);
    }

    private static void MarkPinch(int i)
    {
        var s = S.Fingers[i];
        s.inPinch = true;
        s.role = FingerRole.Pinch;
        S.Fingers[i] = s;
    }

    private static float Distance(int a, int b) => (TouchPosition(S.Fingers[a].finger) - TouchPosition(S.Fingers[b].finger)).magnitude;

    private static Vector2 TouchPosition(int finger)
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == finger)
                return t.position;
        }
        return Vector2.zero;
    }

    private static void Raise(GestureEvent e, Touch t, FingerState s, int down)
    {
        if (e.GetListenerCount() == 0)
            return;
        Fill(t.fingerId, down, t.position, t.deltaPosition, t.deltaTime);
        S.Scratch.startPosition = s.start;
        S.Scratch.actionTime = Time.unscaledTime - s.downTime;
        S.Scratch.tapCount = t.tapCount;
        e.Invoke(S.Scratch);
    }

    private static void Fill(int finger, int down, Vector2 position, Vector2 delta, float dt)
    {
        S.Scratch.Clear();
        S.Scratch.fingerIndex = finger;
        S.Scratch.touchCount = down;
        S.Scratch.position = position;
        S.Scratch.startPosition = position;
        S.Scratch.deltaPosition = delta;
        S.Scratch.deltaTime = dt;
    }

    private static int Find(int finger)
    {
        for (int i = 0; i < S.Fingers.Count; i++)
        {
            if (S.Fingers[i].finger == finger)
                return i;
        }
        return -1;
    }

    private static void ForgetFingers()
    {
        S.Fingers.Clear();
        S.pinchA = S.pinchB = -1;
        S.pinchRaised = false;
    }
}
