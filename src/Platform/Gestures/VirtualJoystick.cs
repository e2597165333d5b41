using TarnEngine;
using TarnEngine.UI;

namespace Tarn.Platform.Gestures;

/// <summary>
/// The on-screen joystick of the lower-left screen region (left third, lower half). A new touch there,
/// on a finger without a role and while no pinch is in progress, takes the joystick: it shows under
/// the finger, its axis follows the finger's offset from the centre (length 1 at <see cref="radius"/>),
/// and when the finger leaves the radius the base drifts after it at 7 per second without leaving the
/// lower-left quadrant of its canvas. The finger's touch up (or a forced one) releases it.
/// The visuals are the joystick object's children, shown only while it is held.
/// </summary>
public class VirtualJoystick : ScriptBehaviour
{
    private const float DriftRate = 7f;
    private int heldFinger = -1;
    private bool moving;
    private bool visibleField = true;
    // One delegate per handler, so the listener taken off is the one put on.
    private readonly GestureHandler onStart, onDown, onUp;

    public VirtualJoystick()
    {
        onStart = OnTouchStart;
        onDown = OnTouchDown;
        onUp = OnTouchUp;
    }

    /// <summary>Pixels from the centre at which the axis reaches length 1.</summary>
    [SerializeField]
    public float radius { get; set; } = 80f;

    /// <summary>Whether the joystick takes touches in its region itself; off when a dispatcher assigns it fingers.</summary>
    [SerializeField]
    public bool takesRegionTouches { get; set; } = true;

    /// <summary>Whether the children (the drawn base and knob) are shown.</summary>
    public bool visible
    {
        get => visibleField;
        set
        {
            visibleField = value;
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
                t.GetChild(i).sceneObject.SetActive(value);
        }
    }

    /// <summary>The held finger's offset from the centre over the radius, at most length 1; zero while not held.</summary>
    public Vector2 axisValue { get; private set; }

    /// <summary>The finger holding the joystick, or −1.</summary>
    public int fingerIndex => heldFinger;

    /// <summary>The joystick's centre in screen pixels.</summary>
    public Vector2 screenCentre { get; private set; }

    public RectTransform? rectTransform => sceneObject.transform as RectTransform;

    public Canvas? rootCanvas => GetComponentInParent<Canvas>()?.rootCanvas;

    public UIEvent onMoveStart { get; } = new();

    public UIEvent<Vector2> onMove { get; } = new();

    public UIEvent onMoveEnd { get; } = new();

    /// <summary>The region rule: left third and lower half of the screen (origin bottom-left).</summary>
    public static bool IsInRegion(Vector2 screenPoint) =>
        screenPoint.x * 3f < Screen.width && screenPoint.y * 2f < Screen.height;

    public void SetJoystickPositionOnScreen(Vector2 screenPoint) => screenCentre = screenPoint;

    /// <summary>Gives the joystick to <paramref name="finger"/> at <paramref name="screenPoint"/>; false when it is held already.</summary>
    public bool Hold(int finger, Vector2 screenPoint)
    {
        if (heldFinger >= 0)
            return false;
        heldFinger = finger;
        TouchGestures.SetFingerRole(finger, FingerRole.Joystick);
        visible = true;
        PlaceUnder(screenPoint);
        return true;
    }

    /// <summary>Lets go of the held finger: hidden, axis zero, move end when it had moved.</summary>
    public void Release()
    {
        if (heldFinger < 0)
            return;
        heldFinger = -1;
        axisValue = Vector2.zero;
        visible = false;
        if (moving)
        {
            moving = false;
            onMoveEnd.Invoke();
        }
    }

    protected override void OnEnable()
    {
        TouchGestures.Attach();
        TouchGestures.OnTouchStart.AddListener(onStart);
        TouchGestures.OnTouchDown.AddListener(onDown);
        TouchGestures.OnTouchUp.AddListener(onUp);
        if (heldFinger < 0)
            visible = false;
    }

    protected override void OnDisable()
    {
        TouchGestures.OnTouchStart.RemoveListener(onStart);
        TouchGestures.OnTouchDown.RemoveListener(onDown);
        TouchGestures.OnTouchUp.RemoveListener(onUp);
        Release();
    }

    private void OnTouchStart(Gesture g)
    {
        if (!takesRegionTouches || heldFinger >= 0 || TouchGestures.isPinching
            || TouchGestures.GetFingerRole(g.fingerIndex) != FingerRole.None || !IsInRegion(g.position))
            return;
        Hold(g.fingerIndex, g.position);
    }

    private void OnTouchDown(Gesture g)
    {
        if (g.fingerIndex != heldFinger || heldFinger < 0)
            return;
        Drift(g.position);
        var offset = g.position - screenCentre;
        var axis = offset / System.Math.Max(1f, radius);
        if (axis.sqrMagnitude > 1f)
            axis = axis.normalized;
        axisValue = axis;
        if (!moving && axis.sqrMagnitude > 0f)
        {
            moving = true;
            onMoveStart.Invoke();
        }
        if (moving)
            onMove.Invoke(axis);
    }

    private void OnTouchUp(Gesture g)
    {
        if (g.fingerIndex == heldFinger)
            Release();
    }

    private void PlaceUnder(Vector2 screenPoint)
    {
        screenCentre = screenPoint;
        if (rectTransform is not { } rect || rootCanvas is not { } canvas || canvas.transform is not RectTransform canvasRect)
            return;
        var cam = canvas.worldCamera;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, screenPoint, cam, out var local))
            rect.anchoredPosition = local;
        screenCentre = RectTransformUtility.WorldToScreenPoint(cam, rect.position);
    }

    private void Drift(Vector2 finger)
    {
        if (rectTransform is not { } rect || rootCanvas is not { } canvas || canvas.transform is not RectTransform canvasRect)
        {
            var offset = finger - screenCentre;
            if (offset.magnitude >= radius)
                screenCentre += offset * System.Math.Min(1f, DriftRate * Time.deltaTime);
            return;
        }
        var cam = canvas.worldCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, finger, cam, out var dest))
            return;
        var anchored = rect.anchoredPosition;
        if ((dest - anchored).magnitude < radius)
            return;
        dest = new Vector2(System.Math.Min(dest.x, 0f), System.Math.Min(dest.y, 0f));
        rect.anchoredPosition = anchored + (dest - anchored) * (DriftRate * Time.deltaTime);
        screenCentre = RectTransformUtility.WorldToScreenPoint(cam, rect.position);
    }
}
