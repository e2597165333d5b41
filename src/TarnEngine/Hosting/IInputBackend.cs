namespace TarnEngine.Hosting;

/// <summary>One pointer as the host saw it this frame (mouse is pointer 0, touches use their ids).</summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Pressed, int Button);

/// <summary>Raw input of the current frame, in screen pixels with the origin at the bottom-left.</summary>
public interface IInputBackend
{
    int PointerCount { get; }
    PointerSample GetPointer(int index);
    Vector2 ScrollDelta { get; }
    bool IsKeyDown(int keyCode);
    /// <summary>Characters typed since the last frame.</summary>
    ReadOnlySpan<char> TypedText { get; }
}
