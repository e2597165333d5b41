namespace TarnEngine.Hosting;

/// <summary>
/// Input that tests inject. Held state (keys, buttons, pointers, acceleration) stays until changed;
/// scroll and typed text count for the next frame only.
/// </summary>
public sealed class HeadlessInput : IInputBackend
{
    private readonly HashSet<int> heldKeys = [];
    private readonly bool[] mouseButtons = new bool[7];
    private readonly List<PointerSample> pointers = [];
    private readonly List<PointerSample> frame = [];
    private readonly System.Text.StringBuilder pendingText = new();
    private char[] frameText = [];
    private int frameTextLength;
    private readonly float[] gamepadAxes = new float[6];
    private Vector2 pendingScroll;
    private Vector2 frameScroll;

    public int PointerCount => frame.Count;

    public PointerSample GetPointer(int index) => frame[index];

    public Vector2 ScrollDelta => frameScroll;

    public ReadOnlySpan<char> TypedText => frameText.AsSpan(0, frameTextLength);

    public Vector2 MousePosition { get; set; }

    public Vector3 Acceleration { get; set; }

    public bool IsKeyDown(int keyCode) => heldKeys.Contains(keyCode);

    public float GetGamepadAxis(int axis) => (uint)axis < gamepadAxes.Length ? gamepadAxes[axis] : 0f;

    public void SetGamepadAxis(int axis, float value) => gamepadAxes[axis] = value;

    public bool AnyGamepadButtonDown { get; set; }

    public bool CursorLocked { get; private set; }

    public void SetCursorLocked(bool locked) => CursorLocked = locked;

    public bool IsMouseButtonDown(int button) => (uint)button < mouseButtons.Length && mouseButtons[button];

    public void PressKey(KeyCode key) => heldKeys.Add((int)key);

    public void ReleaseKey(KeyCode key) => heldKeys.Remove((int)key);

    public void SetMouseButton(int button, bool down) => mouseButtons[button] = down;

    /// <summary>Puts a finger down, or moves it when it is already down.</summary>
    public void SetPointer(int id, Vector2 position)
    {
        int i = pointers.FindIndex(p => p.Id == id);
        var sample = new PointerSample(id, position, true, 0);
        if (i < 0)
            pointers.Add(sample);
        else
            pointers[i] = sample;
    }

    /// <summary>Lifts a finger; the next frame reports it ended.</summary>
    public void ReleasePointer(int id)
    {
        int i = pointers.FindIndex(p => p.Id == id);
        if (i >= 0)
            pointers[i] = pointers[i] with { Pressed = false };
    }

    public void Scroll(Vector2 delta) => pendingScroll += delta;

    public void Type(string text) => pendingText.Append(text);

    /// <summary>Latches what was injected since the last frame as this frame's input.</summary>
    internal void BeginFrame()
    {
        frame.Clear();
        frame.AddRange(pointers);
        pointers.RemoveAll(p => !p.Pressed);
        frameScroll = pendingScroll;
        pendingScroll = Vector2.zero;
        if (frameText.Length < pendingText.Length)
            frameText = new char[pendingText.Length];
        pendingText.CopyTo(0, frameText, pendingText.Length);
        frameTextLength = pendingText.Length;
        pendingText.Clear();
    }
}
