using TarnEngine.UI;

namespace TarnEngine.EventSystems;

/// <summary>
/// The state of one pointer (the mouse, pointer id 0, or a finger by its touch id) as pointer
/// events see it. Positions are screen pixels with the origin at the bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    private SceneObject? press;

    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
    }

    /// <summary>The object whose enter handler last ran for this pointer.</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that took the pointer-down (or would take the click).</summary>
    public SceneObject? pointerPress
    {
        get => press;
        set
        {
            if (press == value)
                return;
            lastPress = press;
            press = value;
        }
    }

    /// <summary>The object pressed before <see cref="pointerPress"/>; drives the click count.</summary>
    public SceneObject? lastPress { get; private set; }

    /// <summary>The object under the pointer at the press, whether or not it handles it.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object that receives the drag events.</summary>
    public SceneObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects that received an enter and no exit yet.</summary>
    public List<SceneObject> hovered { get; } = [];

    /// <summary>Cleared once a drag to another object takes the press away; a release then clicks nothing.</summary>
    public bool eligibleForClick { get; set; }

    public int pointerId { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>Presses in quick succession on the same object: 1, 2, ...</summary>
    public int clickCount { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>Whether a drag starts only past the event system's pixel threshold.</summary>
    public bool useDragThreshold { get; set; }

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    /// <summary>The camera of the raycaster that found the object currently under the pointer.</summary>
    public ICanvasCamera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>The camera of the raycaster that found the object under the press.</summary>
    public ICanvasCamera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} {button} at {position} delta {delta}, press {press?.name ?? "-"}, drag {pointerDrag?.name ?? "-"}, dragging {dragging}, over {pointerCurrentRaycast}";
}
