namespace TarnEngine.Hosting;

/// <summary>
/// One pointer as the host saw it this frame (mouse is pointer 0, touches use their ids).
/// <paramref name="Pressed"/> is true while any button (or the finger) is down; <paramref name="Button"/>
/// is then the lowest pressed mouse button, and 0 otherwise.
/// </summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Pressed, int Button);

/// <summary>Raw input of the current frame, in screen pixels with the origin at the bottom-left.</summary>
public interface IInputBackend
{
    int PointerCount { get; }
    PointerSample GetPointer(int index);
    Vector2 ScrollDelta { get; }
    /// <summary>Whether the key with this <see cref="KeyCode"/> value is held.</summary>
    bool IsKeyDown(int keyCode);

    /// <summary>Characters typed since the last frame.</summary>
    ReadOnlySpan<char> TypedText { get; }

    /// <summary>The mouse position; by default pointer 0's.</summary>
    Vector2 MousePosition => PointerCount > 0 ? GetPointer(0).Position : Vector2.zero;

    /// <summary>Whether a mouse button (0 left, 1 right, 2 middle) is held; by default read from pointer 0.</summary>
    bool IsMouseButtonDown(int button)
    {
        if (PointerCount == 0)
            return false;
        var p = GetPointer(0);
        return p.Pressed && p.Button == button;
    }

    /// <summary>Device acceleration in g; zero where there is no sensor.</summary>
    Vector3 Acceleration => Vector3.zero;

    /// <summary>Axis <paramref name="axis"/> (0 left X, 1 left Y, 2 right X, 3 right Y, 4 and 5 the triggers) of the first gamepad, −1..1; 0 without one.</summary>
    float GetGamepadAxis(int axis) => 0f;

    /// <summary>Whether any button of the first gamepad is held.</summary>
    bool AnyGamepadButtonDown => false;

    /// <summary>Hides the cursor and keeps it in the window (true), or frees it.</summary>
    void SetCursorLocked(bool locked)
    {
    }
}
