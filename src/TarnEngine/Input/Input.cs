using TarnEngine.Hosting;

namespace TarnEngine;

/// <summary>
/// Input as scripts read it. The engine's input step copies the host backend's state once per
/// frame, so every script sees the same values during a frame and "down"/"up" last one frame.
/// </summary>
public static class Input
{
    internal const int KeySlots = 512;
    internal const int MouseButtons = 7;
    /// <summary>A tap counts as the next of a series when it begins this soon (seconds) after the last one ended ...</summary>
    internal const float MultiTapInterval = 0.3f;
    /// <summary>... and this near it (pixels).</summary>
    internal const float MultiTapDistance = 30f;

    private static readonly int[] knownKeys = BuildKeyList();

    private static InputState S => EngineWorld.Current.input;

    public static Vector3 mousePosition => S.mousePositionField;

    public static Vector2 mouseScrollDelta => S.scroll;

    public static Vector3 acceleration => S.accelerationField;

    /// <summary>Characters typed in this frame.</summary>
    public static string inputString => S.typed;

    public static int touchCount => S.touchCountField;

    public static bool anyKey => S.anyKeyField;

    public static bool anyKeyDown => S.anyKeyDownField;

    /// <summary>
    /// A named axis: "Mouse ScrollWheel" (the wheel's steps this frame, up positive) and "Right_3",
    /// "Right_4", "Right_5" (the first gamepad's right stick: 3 and 4 are its x and y where the third
    /// axis is the stick, 4 and 5 where the triggers come first).
    /// </summary>
    /// <exception cref="ArgumentException">The axis is not one of those.</exception>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse ScrollWheel" => S.scroll.y,
        "Right_3" => GamepadAxis(2),
        "Right_4" => GamepadAxis(OperatingSystem.IsMacOS() ? 3 : 2),
        "Right_5" => GamepadAxis(3),
        _ => throw new ArgumentException($"Input axis {axisName} is not set up.", nameof(axisName)),
    };

    /// <summary>The same as <see cref="GetAxis"/>: there is no smoothing to leave out.</summary>
    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    private static float GamepadAxis(int axis) => S.backendField?.GetGamepadAxis(axis) ?? 0f;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)S.touchCountField)
            throw new ArgumentOutOfRangeException(nameof(index), $"There is no touch at index {index}.");
        return S.touches[index];
    }

    public static bool GetKey(KeyCode key) => Slot(key) is int i && S.keys[i];

    public static bool GetKeyDown(KeyCode key) => Slot(key) is int i && S.keys[i] && !S.previousKeys[i];

    public static bool GetKeyUp(KeyCode key) => Slot(key) is int i && !S.keys[i] && S.previousKeys[i];

    public static bool GetMouseButton(int button) => (uint)button < MouseButtons && S.mouse[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && S.mouse[button] && !S.previousMouse[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && !S.mouse[button] && S.previousMouse[button];

    private static int? Slot(KeyCode key) => (uint)key < KeySlots ? (int)key : null;

    /// <summary>Takes this frame's state from the backend. Called by the engine's input step.</summary>
    internal static void Read(IInputBackend backend)
    {
        var s = S;
        s.backendField = backend;
        Array.Copy(s.keys, s.previousKeys, KeySlots);
        Array.Copy(s.mouse, s.previousMouse, MouseButtons);
        s.anyKeyField = false;
        s.anyKeyDownField = false;
        foreach (int k in knownKeys)
        {
            bool down = backend.IsKeyDown(k);
            s.keys[k] = down;
            s.anyKeyField |= down;
            s.anyKeyDownField |= down && !s.previousKeys[k];
        }
        for (int b = 0; b < MouseButtons; b++)
        {
            bool down = backend.IsMouseButtonDown(b);
            s.mouse[b] = down;
            s.anyKeyField |= down;
            s.anyKeyDownField |= down && !s.previousMouse[b];
        }
        bool pad = backend.AnyGamepadButtonDown;
        s.anyKeyDownField |= pad && !s.previousPad;
        s.anyKeyField |= pad;
        s.previousPad = pad;
        var mp = backend.MousePosition;
        s.mousePositionField = new Vector3(mp.x, mp.y, 0f);
        s.scroll = backend.ScrollDelta;
        s.accelerationField = backend.Acceleration;
        var text = backend.TypedText;
        s.typed = text.IsEmpty ? string.Empty : (s.typed.AsSpan().SequenceEqual(text) ? s.typed : new string(text));
        ReadTouches(backend);
    }

    private static void ReadTouches(IInputBackend backend)
    {
        var s = S;
        (s.previousTouches, s.touches) = (s.touches, s.previousTouches);
        s.previousTouchCount = s.touchCountField;
        s.touchCountField = 0;
        int pointers = backend.PointerCount;
        for (int i = 0; i < pointers; i++)
        {
            var p = backend.GetPointer(i);
            int prev = FindPrevious(p.Id);
            bool wasDown = prev >= 0 && s.previousTouches[prev].phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            if (!p.Pressed && !wasDown)
                continue;
            var delta = wasDown ? p.Position - s.previousTouches[prev].position : Vector2.zero;
            var phase = !p.Pressed ? TouchPhase.Ended
                : !wasDown ? TouchPhase.Began
                : delta.sqrMagnitude > 0f ? TouchPhase.Moved
                : TouchPhase.Stationary;
            int taps = wasDown ? s.previousTouches[prev].tapCount : TapCountAtBegin(p.Id, p.Position);
            var touch = new Touch
            {
                fingerId = p.Id, position = p.Position, rawPosition = p.Position, deltaPosition = delta,
                deltaTime = wasDown ? Time.unscaledDeltaTime : 0f, tapCount = taps, phase = phase,
            };
            Append(touch);
            if (phase == TouchPhase.Ended)
                s.lastTaps[p.Id] = (Time.unscaledTimeAsDouble, p.Position, taps);
        }
        // A finger the backend stopped reporting while down ends where it was last seen.
        for (int i = 0; i < s.previousTouchCount; i++)
        {
            var t = s.previousTouches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled || HasCurrent(t.fingerId))
                continue;
            Append(new Touch
            {
                fingerId = t.fingerId, position = t.position, rawPosition = t.rawPosition, deltaPosition = Vector2.zero,
                deltaTime = Time.unscaledDeltaTime, tapCount = t.tapCount, phase = TouchPhase.Ended,
            });
            s.lastTaps[t.fingerId] = (Time.unscaledTimeAsDouble, t.position, t.tapCount);
        }
    }

    private static int TapCountAtBegin(int finger, Vector2 position)
    {
        if (S.lastTaps.TryGetValue(finger, out var last)
            && Time.unscaledTimeAsDouble - last.EndTime <= MultiTapInterval
            && (position - last.Position).sqrMagnitude <= MultiTapDistance * MultiTapDistance)
            return last.Count + 1;
        return 1;
    }

    private static int FindPrevious(int id)
    {
        var s = S;
        for (int i = 0; i < s.previousTouchCount; i++)
        {
            if (s.previousTouches[i].fingerId == id)
                return i;
        }
        return -1;
    }

    private static bool HasCurrent(int id)
    {
        var s = S;
        for (int i = 0; i < s.touchCountField; i++)
        {
            if (s.touches[i].fingerId == id)
                return true;
        }
        return false;
    }

    private static void Append(Touch t)
    {
        var s = S;
        if (s.touchCountField == s.touches.Length)
        {
            Array.Resize(ref s.touches, s.touches.Length * 2);
            Array.Resize(ref s.previousTouches, s.touches.Length);
        }
        s.touches[s.touchCountField++] = t;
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
