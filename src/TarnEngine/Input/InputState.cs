/*
 * Keeps what Input.Read copies from the backend; the previous arrays hold the read before, so down
 * and up are differences between two reads.
 */
using TarnEngine.Hosting;

namespace TarnEngine;

/// <summary>One engine's input as its scripts read it this frame: keys, buttons, touches, taps.</summary>
internal sealed class InputState
{
    internal readonly bool[] keys = new bool[Input.KeySlots];
    internal readonly bool[] previousKeys = new bool[Input.KeySlots];
    internal readonly bool[] mouse = new bool[Input.MouseButtons];
    internal readonly bool[] previousMouse = new bool[Input.MouseButtons];
    internal Touch[] touches = new Touch[10];
    internal int touchCountField;
    /// <summary>
    /// Swapped with touches on each read; entries from previousTouchCount on are stale.
    /// </summary>
    internal Touch[] previousTouches = new Touch[10];
    internal int previousTouchCount;
    /// <summary>
    /// Keyed by finger id and kept after the touch ends, so a quick tap nearby continues from
    /// Count.
    /// </summary>
    internal readonly Dictionary<int, (double EndTime, Vector2 Position, int Count)> lastTaps = [];
    internal IInputBackend? backendField;
    internal Vector3 mousePositionField;
    internal Vector2 scroll;
    internal Vector3 accelerationField;
    internal string typed = string.Empty;
    internal bool anyKeyField, anyKeyDownField, previousPad;
    internal CursorLockMode cursorLock;
}
