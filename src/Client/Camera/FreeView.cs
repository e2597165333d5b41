/*
 * Turns its object with horizontal drags for as long as the component is enabled. Enabling it
 * attaches the touch source and subscribes two handlers; disabling it takes the same two off. The
 * start of a drag can switch the component off.
 */
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>Drag to turn: a horizontal drag across the whole screen turns the object once round its own up axis.</summary>
public sealed class FreeView : ScriptBehaviour
{
    private readonly GestureHandler dragStart;
    private readonly GestureHandler drag;

    public FreeView()
    {
        dragStart = OnDragStart;
        drag = OnDrag;
    }

    protected override void OnEnable()
    {
        TouchGestures.Attach();
        TouchGestures.OnDragStart.AddListener(dragStart);
        TouchGestures.OnDrag.AddListener(drag);
    }

    protected override void OnDisable()
    {
        TouchGestures.OnDragStart.RemoveListener(dragStart);
        TouchGestures.OnDrag.RemoveListener(drag);
    }

    private void OnDragStart(Gesture g)
    {
        // Inactive cameras count too, so a camera that is merely switched off keeps the drag
        // alive.
        if (GetComponentInChildren<Camera>(true) == null)
            enabled = false;
    }

    private void OnDrag(Gesture g)
    {
        if (!enabled || g.touchCount > 2)
            return;
        // On a screen 1000 pixels wide, a delta of 250 gives 90 degrees.
        transform.Rotate(Vector3.up, g.deltaPosition.x * 360f / Screen.width, Space.Self);
    }
}
