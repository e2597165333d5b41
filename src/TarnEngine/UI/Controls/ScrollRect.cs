using TarnEngine.EventSystems;

namespace TarnEngine.UI;

/// <summary>
/// A scroll view: the <see cref="content"/> rectangle moves inside the <see cref="viewport"/> by
/// dragging and the wheel, keeps moving by inertia after a release, and comes back past the edges
/// elastically or is clamped. The normalised position (0 at the left and at the bottom) and the
/// scroll bars follow the content, and moving a scroll bar moves the content.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    IScrollMovementOwner
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        AutoHideAndExpandViewport = 2,
    }

    /// <summary>The value-changed event of a scroll view: the normalised position.</summary>
    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    private readonly ScrollMovement move;
    private bool layoutDone;

    public ScrollRect() => move = new ScrollMovement(this, this);

    [SerializeField]
    public RectTransform? content { get => move.content; set => move.content = value; }

    [SerializeField]
    public bool horizontal { get => move.horizontal; set => move.horizontal = value; }

    [SerializeField]
    public bool vertical { get => move.vertical; set => move.vertical = value; }

    [SerializeField]
    public MovementType movementType { get => move.movementType; set => move.movementType = value; }

    /// <summary>Smoothing time of the elastic return, in seconds.</summary>
    [SerializeField]
    public float elasticity { get => move.elasticity; set => move.elasticity = value; }

    [SerializeField]
    public bool inertia { get => move.inertia; set => move.inertia = value; }

    /// <summary>Share of the velocity left after one second.</summary>
    [SerializeField]
    public float decelerationRate { get => move.decelerationRate; set => move.decelerationRate = value; }

    [SerializeField]
    public float scrollSensitivity { get => move.scrollSensitivity; set => move.scrollSensitivity = value; }

    /// <summary>The visible area; this object's rectangle when unset.</summary>
    [SerializeField]
    public RectTransform? viewport { get => move.viewport; set => move.viewport = value; }

    [SerializeField]
    public Scrollbar? horizontalScrollbar { get => move.horizontalScrollbar; set => move.horizontalScrollbar = value; }

    [SerializeField]
    public Scrollbar? verticalScrollbar { get => move.verticalScrollbar; set => move.verticalScrollbar = value; }

    [SerializeField]
    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => move.horizontalScrollbarVisibility;
        set => move.horizontalScrollbarVisibility = value;
    }

    [SerializeField]
    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => move.verticalScrollbarVisibility;
        set => move.verticalScrollbarVisibility = value;
    }

    public ScrollRectEvent onValueChanged { get; set; } = new();

    public Vector2 velocity
    {
        get => move.velocity;
        set => move.velocity = value;
    }

    public RectTransform viewRect => move.viewRect;

    public override bool IsActive() => base.IsActive() && content is not null;

    public virtual void StopMovement() => move.velocity = Vector2.zero;

    public Vector2 normalizedPosition
    {
        get => move.normalizedPosition;
        set => move.normalizedPosition = value;
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedOn(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedOn(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float NormalizedOn(int axis)
    {
        UpdateBounds();
        float contentSize = move.contentBounds.size[axis], viewSize = move.viewBounds.size[axis];
        if (contentSize <= viewSize + ScrollMovement.Tolerance)
            return move.viewBounds.min[axis] > move.contentBounds.min[axis] ? 1f : 0f;
        return (move.viewBounds.min[axis] - move.contentBounds.min[axis]) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so the normalised position on <paramref name="axis"/> (0 horizontal, 1 vertical) reads <paramref name="value"/>.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content is null)
            return;
        EnsureLayout();
        UpdateBounds();
        float hidden = move.contentBounds.size[axis] - move.viewBounds.size[axis];
        float contentBoundsMinPosition = move.viewBounds.min[axis] - value * hidden;
        move.MoveContentLocal(axis, content.localPosition[axis] + contentBoundsMinPosition - move.contentBounds.min[axis]);
    }

    /// <summary>Moves the content, keeping it still on an axis that does not scroll.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position) => move.MoveContent(position);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => move.InitializePotentialDrag(eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => move.BeginDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (move.dragging)
            move.Drag(eventData, 1f);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => move.EndDrag(eventData);

    public virtual void OnScroll(PointerEventData eventData) => move.Scroll(eventData);

    protected override void OnEnable() => move.BindBars();

    protected override void OnDisable()
    {
        move.UnbindBars();
        layoutDone = false;
        move.dragging = false;
        move.velocity = Vector2.zero;
    }

    /// <summary>Inertia, the elastic return, the scroll bars and the change report, after every script's update.</summary>
    protected override void LateUpdate()
    {
        if (content is null)
            return;
        EnsureLayout();
        UpdateBounds();
        move.ReportChange(move.Step(Time.unscaledDeltaTime, false), false, onValueChanged);
        move.UpdateScrollbarVisibility(false);
    }

    /// <summary>Content measured before its first layout would be wrong; lay out once, on first use.</summary>
    private void EnsureLayout()
    {
        if (layoutDone || CanvasUpdateRegistry.IsRebuildingLayout())
            return;
        layoutDone = true;
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>Measures the view and the content in the view's space; the content counts as at least as large as the view.</summary>
    protected void UpdateBounds()
    {
        if (move.MeasureBounds())
            move.FitContentToView();
        else
            move.contentBounds = default;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to cover the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) => move.CalculateOffset(delta);

    void IScrollMovementOwner.EnsureLayout() => EnsureLayout();

    void IScrollMovementOwner.UpdateBounds() => UpdateBounds();

    void IScrollMovementOwner.SetContentAnchoredPosition(Vector2 position) => SetContentAnchoredPosition(position);

    void IScrollMovementOwner.SetNormalizedPosition(float value, int axis) => SetNormalizedPosition(value, axis);

    float IScrollMovementOwner.GetNormalizedPosition(int axis) => NormalizedOn(axis);

    float IScrollMovementOwner.GetScrollbarSize(int axis, float offset) => move.ContentShare(axis, offset);
}
