using TarnEngine;

namespace Tarn.Platform.Gestures;

/// <summary>A copy of what the gesture layer knows of one finger that is down, taken when it is asked for.</summary>
public sealed class Finger
{
    public int fingerIndex { get; internal set; } = -1;

    public Vector2 position { get; internal set; }

    public Vector2 startPosition { get; internal set; }

    /// <summary>Pixels moved since the last frame.</summary>
    public Vector2 deltaPosition { get; internal set; }

    /// <summary>Seconds since the finger went down.</summary>
    public float actionTime { get; internal set; }

    /// <summary>Whether it moved past the drag threshold.</summary>
    public bool moved { get; internal set; }

    public FingerRole role { get; internal set; }

    /// <summary>How many fingers are down now.</summary>
    public static int count => TouchGestures.FingerCount;

    /// <summary>The finger with that index while it is down, or none.</summary>
    public static Finger? Find(int fingerIndex) => TouchGestures.GetFinger(fingerIndex);
}
