using System.Text;
using Raylib_cs;
using TarnEngine.Hosting;

namespace TarnEngine.Desktop;

/// <summary>
/// Mouse and keyboard as the engine sees them: the mouse is pointer 0; holding Ctrl adds a second
/// pointer (id 1) mirrored around the window centre, so that dragging pinches or spreads two fingers.
/// </summary>
internal sealed class DesktopInput : IInputBackend
{
    private const int MouseButtons = 3;

    private readonly PointerSample[] _pointers = new PointerSample[2];
    private readonly bool[] _buttons = new bool[MouseButtons];
    // Keys pressed since the last frame: a tap shorter than a frame is down for one frame, not lost. A tap
    // of a key that was down the frame before waits a frame, so that it still reads as a new press.
    private readonly HashSet<KeyboardKey> _tapped = [];
    private readonly HashSet<KeyboardKey> _deferred = [];
    private readonly HashSet<KeyboardKey> _reportedDown = [];
    private readonly HashSet<KeyboardKey> _reportedBefore = [];
    private char[] _typed = new char[16];
    private int _typedLength;
    private int _pointerCount;
    private Vector2 _scroll;

    public int PointerCount => _pointerCount;

    /// <summary>The machine's accelerometer; none on most desktops.</summary>
    internal IioAccelerometer? Accelerometer { get; init; }

    public Vector3 Acceleration => Accelerometer?.Current ?? Vector3.zero;

    public PointerSample GetPointer(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _pointerCount);
        return _pointers[index];
    }

    public Vector2 ScrollDelta => _scroll;

    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedLength);

    public bool IsKeyDown(int keyCode)
    {
        var key = DesktopKeyMap.ToRaylib(keyCode);
        if (key == KeyboardKey.Null)
        {
            return false;
        }

        var down = _tapped.Contains(key) || (Raylib.IsKeyDown(key) && !_deferred.Contains(key));
        if (down)
        {
            _reportedDown.Add(key);
        }

        return down;
    }

    public bool IsMouseButtonDown(int button) => button is >= 0 and < MouseButtons && _buttons[button];

    public float GetGamepadAxis(int axis) =>
        axis is >= 0 and <= (int)GamepadAxis.RightTrigger && Raylib.IsGamepadAvailable(0)
            ? Raylib.GetGamepadAxisMovement(0, (GamepadAxis)axis)
            : 0f;

    public bool AnyGamepadButtonDown
    {
        get
        {
            if (!Raylib.IsGamepadAvailable(0))
            {
                return false;
            }

            for (var b = GamepadButton.LeftFaceUp; b <= GamepadButton.RightThumb; b++)
            {
                if (Raylib.IsGamepadButtonDown(0, b))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void SetCursorLocked(bool locked)
    {
        if (locked)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    /// <summary>Takes this frame's snapshot of raylib's input state (events were polled at the last present).</summary>
    internal void Poll(int width, int height)
    {
        _buttons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        _buttons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        _buttons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);

        var mouse = Raylib.GetMousePosition();
        var secondFinger = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _pointerCount = BuildPointers(new Vector2(mouse.X, mouse.Y), _buttons, secondFinger, width, height, _pointers);

        var wheel = Raylib.GetMouseWheelMoveV();
        _scroll = new Vector2(wheel.X, wheel.Y);

        _reportedBefore.Clear();
        _reportedBefore.UnionWith(_reportedDown);
        _reportedDown.Clear();
        _tapped.Clear();
        _tapped.UnionWith(_deferred);
        _deferred.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (_reportedBefore.Contains((KeyboardKey)key) && !_tapped.Contains((KeyboardKey)key))
            {
                _deferred.Add((KeyboardKey)key);
            }
            else
            {
                _tapped.Add((KeyboardKey)key);
            }
        }

        _typedLength = 0;
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            AppendTyped(codepoint);
        }
    }

    /// <summary>
    /// Turns a raylib mouse position (top-left origin) and button state into engine pointers;
    /// returns how many were written.
    /// </summary>
    internal static int BuildPointers(Vector2 raylibMouse, ReadOnlySpan<bool> buttons, bool secondFinger,
        int width, int height, Span<PointerSample> into)
    {
        var position = new Vector2(raylibMouse.x, ScreenSpace.PixelToEngineY(raylibMouse.y, height));
        var button = buttons.IndexOf(true);
        var pressed = button >= 0;
        if (!pressed)
        {
            button = 0;
        }

        into[0] = new PointerSample(0, position, pressed, button);
        if (!secondFinger)
        {
            return 1;
        }

        var mirrored = new Vector2(width - 1 - position.x, height - 1 - position.y);
        into[1] = new PointerSample(1, mirrored, pressed, button);
        return 2;
    }

    private void AppendTyped(int codepoint)
    {
        if (!Rune.TryCreate(codepoint, out var rune))
        {
            return;
        }

        if (_typedLength + 2 > _typed.Length)
        {
            Array.Resize(ref _typed, _typed.Length * 2);
        }

        _typedLength += rune.EncodeToUtf16(_typed.AsSpan(_typedLength));
    }
}
