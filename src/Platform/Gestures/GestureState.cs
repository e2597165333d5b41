/*
 * Holds the data that the static TouchGestures fetches through Engine.CurrentState on each access.
 */
using TarnEngine;

namespace Tarn.Platform.Gestures;

/// <summary>One engine's gestures: fingers down, the pinch in progress, the settings and the event hubs scripts subscribe to.</summary>
internal sealed class GestureState
{
    internal readonly Gesture Scratch = new();
    /// <summary>
    /// In the order the fingers went down, which decides the pinch pair. Entries are structs, so a
    /// changed copy must be written back.
    /// </summary>
    internal readonly List<FingerState> Fingers = [];
    /// <summary>
    /// Attach compares this with the running engine, so repeated calls add the input step once.
    /// </summary>
    internal Engine? attachedTo;
    internal bool enabledField = true;
    /// <summary>
    /// Finger ids, not list indexes; -1 while no pair is tracked.
    /// </summary>
    internal int pinchA = -1, pinchB = -1;
    internal float pinchDistance;
    /// <summary>
    /// Set at the pair's first change of distance; pinch end is raised only if it was set.
    /// </summary>
    internal bool pinchRaised;
    internal float longTapTime = 0.5f;
    internal float dragThreshold = 10f;
    internal bool alwaysSendSwipe;
    internal float wheelPinchPixels = 40f;
    internal float lastTouchTime;
    internal readonly GestureEvent OnTouchStart = new();
    internal readonly GestureEvent OnTouchDown = new();
    internal readonly GestureEvent OnTouchUp = new();
    internal readonly GestureEvent OnSimpleTap = new();
    internal readonly GestureEvent OnLongTapStart = new();
    internal readonly GestureEvent OnDragStart = new();
    internal readonly GestureEvent OnDrag = new();
    internal readonly GestureEvent OnDragEnd = new();
    internal readonly GestureEvent OnSwipeStart = new();
    internal readonly GestureEvent OnSwipe = new();
    internal readonly GestureEvent OnSwipeEnd = new();
    internal readonly GestureEvent OnPinchIn = new();
    internal readonly GestureEvent OnPinchOut = new();
    internal readonly GestureEvent OnPinchEnd = new();
}
