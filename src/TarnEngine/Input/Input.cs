using TarnEngine.Hosting;

namespace TarnEngine;

/// <summary>
/// Input as scripts read it. The engine's input step copies the host backend's state once per
/// frame, so every script sees the same values during a frame and "down"/"up" last one frame.
/// </summary>
public static class Input
{
    private const int KeySlots = 512;
    private const int MouseButtons = 7;
    /// <summary>A tap counts as the next of a series when it begins this soon (seconds) after the last one ended ...</summary>
    internal const float MultiTapInterval = 0.3f;
    /// <summary>... and this near it (pixels).</summary>
    internal const float MultiTapDistance = 30f;

    private static readonly int[] knownKeys = BuildKeyList();
    private static readonly bool[] keys = new bool[KeySlots];
    private static readonly bool[] previousKeys = new bool[KeySlots];
    private static readonly bool[] mouse = new bool[MouseButtons];
    private static readonly bool[] previousMouse = new bool[MouseButtons];

    private static Touch[] touches = new Touch[10];
    private static int touchCountField;
    private static Touch[] previousTouches = new Touch[10];
    private static int previousTouchCount;

    private static readonly Dictionary<int, (double EndTime, Vector2 Position, int Count)> lastTaps = [];
    private static IInputBackend? backendField;
    private static Vector3 mousePositionField;
    private static Vector2 scroll;
    private static Vector3 accelerationField;
    private static string typed = string.Empty;
    private static bool anyKeyField, anyKeyDownField, previousPad;

    public static Vector3 mousePosition => mousePositionField;

    public static Vector2 mouseScrollDelta => scroll;

    public static Vector3 acceleration => accelerationField;

    /// <summary>Characters typed in this frame.</summary>
    public static string inputString => typed;

    public static int touchCount => touchCountField;

    public static bool anyKey => anyKeyField;

    public static bool anyKeyDown => anyKeyDownField;

    /// <summary>
    /// A named axis: "Mouse ScrollWheel" (the wheel's steps this frame, up positive) and "Right_3",
    /// "Right_4", "Right_5" (the first gamepad's right stick: 3 and 4 are its x and y where the third
    /// axis is the stick, 4 and 5 where the triggers come first).
    /// </summary>
    /// <exception cref="ArgumentException">The axis is not one of those.</exception>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse ScrollWheel" => scroll.y,
        "Right_3" => GamepadAxis(2),
        "Right_4" => GamepadAxis(OperatingSystem.IsMacOS() ? 3 : 2),
        "Right_5" => GamepadAxis(3),
        _ => throw new ArgumentException($"Input axis {axisName} is not set up.", nameof(axisName)),
    };

    /// <summary>The same as <see cref="GetAxis"/>: there is no smoothing to leave out.</summary>
    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    private static float GamepadAxis(int axis) => backendField?.GetGamepadAxis(axis) ?? 0f;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCountField)
            throw new ArgumentOutOfRangeException(nameof(index), $"There is no touch at index {index}.");
        return touches[index];
    }

    public static bool GetKey(KeyCode key) => Slot(key) is int i && keys[i];

    public static bool GetKeyDown(KeyCode key) => Slot(key) is int i && keys[i] && !previousKeys[i];

    public static bool GetKeyUp(KeyCode key) => Slot(key) is int i && !keys[i] && previousKeys[i];

    public static bool GetMouseButton(int button) => (uint)button < MouseButtons && mouse[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && mouse[button] && !previousMouse[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && !mouse[button] && previousMouse[button];

    private static int? Slot(KeyCode key) => (uint)key < KeySlots ? (int)key : null;

    /// <summary>Takes this frame's state from the backend. Called by the engine's input step.</summary>
    internal static void Read(IInputBackend backend)
    {
        backendField = backend;
        Array.Copy(keys, previousKeys, KeySlots);
        Array.Copy(mouse, previousMouse, MouseButtons);
        anyKeyField = false;
        anyKeyDownField = false;
        foreach (int k in knownKeys)
        {
            bool down = backend.IsKeyDown(k);
            keys[k] = down;
            anyKeyField |= down;
            anyKeyDownField |= down && !previousKeys[k];
        }
        for (int b = 0; b < MouseButtons; b++)
        {
            bool down = backend.IsMouseButtonDown(b);
            mouse[b] = down;
            anyKeyField |= down;
            anyKeyDownField |= down && !previousMouse[b];
        }
        bool pad = backend.AnyGamepadButtonDown;
        anyKeyDownField |= pad && !previousPad;
        anyKeyField |= pad;
        previousPad = pad;
        var mp = backend.MousePosition;
        mousePositionField = new Vector3(mp.x, mp.y, 0f);
        scroll = backend.ScrollDelta;
        accelerationField = backend.Acceleration;
        var text = backend.TypedText;
        typed = text.IsEmpty ? string.Empty : (typed.AsSpan().SequenceEqual(text) ? typed : new string(text));
        ReadTouches(backend);
    }

    private static void ReadTouches(IInputBackend backend)
    {
        (previousTouches, touches) = (touches, previousTouches);
        previousTouchCount = touchCountField;
        touchCountField = 0;
        int pointers = backend.PointerCount;
        for (int i = 0; i < pointers; i++)
        {
            var p = backend.GetPointer(i);
            int prev = FindPrevious(p.Id);
            bool wasDown = prev >= 0 && previousTouches[prev].phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            if (!p.Pressed && !wasDown)
                continue;
            var delta = wasDown ? p.Position - previousTouches[prev].position : Vector2.zero;
            var phase = !p.Pressed ? TouchPhase.Ended
                : !wasDown ? TouchPhase.Began
                : delta.sqrMagnitude > 0f ? TouchPhase.Moved
                : TouchPhase.Stationary;
            int taps = wasDown ? previousTouches[prev].tapCount : TapCountAtBegin(p.Id, p.Position);
            var touch = new Touch
            {
                fingerId = p.Id, position = p.Position, rawPosition = p.Position, deltaPosition = delta,
                deltaTime = wasDown ? Time.unscaledDeltaTime : 0f, tapCount = taps, phase = phase,
            };
            Append(touch);
            if (phase == TouchPhase.Ended)
                lastTaps[p.Id] = (Time.unscaledTimeAsDouble, p.Position, taps);
        }
        // A finger the backend stopped reporting while down ends where it was last seen.
        for (int i = 0; i < previousTouchCount; i++)
        {
            var t = previousTouches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled || HasCurrent(t.fingerId))
                continue;
            Append(new Touch
            {
                fingerId = t.fingerId, position = t.position, rawPosition = t.rawPosition, deltaPosition = Vector2.zero,
                deltaTime = Time.unscaledDeltaTime, tapCount = t.tapCount, phase = TouchPhase.Ended,
            });
            lastTaps[t.fingerId] = (Time.unscaledTimeAsDouble, t.position, t.tapCount);
        }
    }

    private static int TapCountAtBegin(int finger, Vector2 position)
    {
        if (lastTaps.TryGetValue(finger, out var last)
            && Time.unscaledTimeAsDouble - last.EndTime <= MultiTapInterval
            && (position - last.Position).sqrMagnitude <= MultiTapDistance * MultiTapDistance)
            return last.Count + 1;
        return 1;
    }

    private static int FindPrevious(int id)
    {
        for (int i = 0; i < previousTouchCount; i++)
        {
            if (previousTouches[i].fingerId == id)
                return i;
        }
        return -1;
    }

    private static bool HasCurrent(int id)
    {
        for (int i = 0; i < touchCountField; i++)
        {
            if (touches[i].fingerId == id)
                return true;
        }
        return false;
    }

    private static void Append(Touch t)
    {
        if (touchCountField == touches.Length)
        {
            Array.Resize(ref touches, touches.Length * 2);
            Array.Resize(ref previousTouches, touches.Length);
        }
        touches[touchCountField++] = t;
    }

    internal static void Reset()
    {
        Array.Clear(keys);
        Array.Clear(previousKeys);
        Array.Clear(mouse);
        Array.Clear(previousMouse);
        touchCountField = previousTouchCount = 0;
        mousePositionField = Vector3.zero;
        scroll = Vector2.zero;
        accelerationField = Vector3.zero;
        typed = string.Empty;
        anyKeyField = anyKeyDownField = previousPad = false;
        lastTaps.Clear();
        backendField = null;
        Cursor.Reset();
    }

    private static int[] BuildKeyList()
    {
        var values = Enum.GetValues<KeyCode>();
        var list = new List<int>(values.Length);
        foreach (var k in values)
        {
            if (k != KeyCode.None && (int)k < KeySlots)
                list.Add((int)k);
        }
        return [.. list];
    }
}
