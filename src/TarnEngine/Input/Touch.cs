namespace TarnEngine;

/// <summary>One finger on the screen in this frame, in screen pixels (origin bottom-left).</summary>
public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 deltaPosition { get; set; }
    public TouchPhase phase { get; set; }
}
