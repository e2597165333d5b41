namespace TarnEngine;

/// <summary>One finger on the screen in this frame, in screen pixels (origin bottom-left).</summary>
public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    /// <summary>Where the device reported the finger; the desktop and test hosts report it unfiltered, so it equals <see cref="position"/>.</summary>
    public Vector2 rawPosition { get; set; }
    public Vector2 deltaPosition { get; set; }
    /// <summary>Seconds (unscaled) since this finger's previous record: the last frame's length while it stays down, 0 when it begins.</summary>
    public float deltaTime { get; set; }
    /// <summary>1 for a first tap; one more for each further tap of the same finger that begins soon after and near the last one ended.</summary>
    public int tapCount { get; set; }
    public TouchPhase phase { get; set; }
}
