using TarnEngine;
using TarnEngine.UI;

namespace Tarn.Platform.Gestures;

/// <summary>
/// The base of the on-screen controls: a rectangle of a canvas that takes a finger which goes down on it
/// (one without a role, while no pinch runs) and holds it until it goes up. Subclasses hear the hold and
/// the release. The finger takes the control role, so the world's touch handling leaves it alone.
/// </summary>
public abstract class TouchControl : ScriptBehaviour
{
    private int heldFinger = -1;
    private bool visibleField = true;
    // One delegate per handler, so the listener taken off is the one put on.
    private readonly GestureHandler onStart, onUp;

    protected TouchControl()
    {
        onStart = OnTouchStart;
        onUp = OnTouchUp;
    }

    /// <summary>Whether the control takes touches.</summary>
    [SerializeField]
    public bool activated { get; set; } = true;

    /// <summary>Whether the control's graphics and children are shown.</summary>
    public bool visible
    {
        get => visibleField;
        set
        {
            visibleField = value;
            foreach (var g in GetComponents<Graphic>())
                g.enabled = value;
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
                t.GetChild(i).sceneObject.SetActive(value);
        }
    }

    /// <summary>The finger holding the control, or −1.</summary>
    public int fingerIndex => heldFinger;

    public bool isPressed => heldFinger >= 0;

    public RectTransform? rectTransform => sceneObject.transform as RectTransform;

    public Canvas? rootCanvas => GetComponentInParent<Canvas>()?.rootCanvas;

    /// <summary>Whether a screen point (origin bottom-left) lies on the control's rectangle.</summary>
    public bool IsUnder(Vector2 screenPoint) =>
        rectTransform is { } rect && rootCanvas is { } canvas && RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, canvas.worldCamera);

    protected override void OnEnable()
    {
        TouchGestures.Attach();
        TouchGestures.OnTouchStart.AddListener(onStart);
        TouchGestures.OnTouchUp.AddListener(onUp);
    }

    protected override void OnDisable()
    {
        TouchGestures.OnTouchStart.RemoveListener(onStart);
        TouchGestures.OnTouchUp.RemoveListener(onUp);
        Release();
    }

    /// <summary>Lets go of the held finger as if it went up.</summary>
    public void Release()
    {
        if (heldFinger < 0)
            return;
        TouchGestures.SetFingerRole(heldFinger, FingerRole.None);
        heldFinger = -1;
        OnReleased();
    }

    protected abstract void OnHeld(Gesture gesture);

    protected abstract void OnReleased();

    private void OnTouchStart(Gesture g)
    {
        if (!activated || !visibleField || heldFinger >= 0 || TouchGestures.isPinching
            || TouchGestures.GetFingerRole(g.fingerIndex) != FingerRole.None || !IsUnder(g.position))
            return;
        heldFinger = g.fingerIndex;
        TouchGestures.SetFingerRole(heldFinger, FingerRole.Control);
        OnHeld(g);
    }

    private void OnTouchUp(Gesture g)
    {
        if (g.fingerIndex == heldFinger)
            Release();
    }
}
