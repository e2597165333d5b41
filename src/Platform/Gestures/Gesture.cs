using TarnEngine;

namespace Tarn.Platform.Gestures;

/// <summary>
/// What one gesture event reports. The layer reuses one record for its events, so a handler that
/// keeps it past the call takes a <see cref="Clone"/>.
/// </summary>
public sealed class Gesture
{
    /// <summary>The finger, or −1 for two-finger gestures (pinches) and the wheel.</summary>
    public int fingerIndex { get; set; } = -1;

    /// <summary>Fingers down when the event was raised.</summary>
    public int touchCount { get; set; }

    public Vector2 position { get; set; }

    public Vector2 startPosition { get; set; }

    /// <summary>Pixels moved since the last frame.</summary>
    public Vector2 deltaPosition { get; set; }

    public float deltaTime { get; set; }

    /// <summary>Seconds since the finger went down.</summary>
    public float actionTime { get; set; }

    /// <summary>For pinches: how many pixels the two fingers' distance changed this frame (always positive).</summary>
    public float deltaPinch { get; set; }

    /// <summary>For pinches: the two fingers' distance now.</summary>
    public float twoFingerDistance { get; set; }

    public int tapCount { get; set; }

    /// <summary>From the start position to where the finger is now.</summary>
    public Vector2 swipeVector => position - startPosition;

    public float swipeLength => swipeVector.magnitude;

    public Gesture Clone() => (Gesture)MemberwiseClone();

    internal void Clear()
    {
        fingerIndex = -1;
        touchCount = 0;
        position = startPosition = deltaPosition = Vector2.zero;
        deltaTime = actionTime = deltaPinch = twoFingerDistance = 0f;
        tapCount = 0;
    }
}
