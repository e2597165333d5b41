using TarnEngine.EventSystems;

namespace TarnEngine.UI;

/// <summary>
/// A scroll view: the <see cref="content"/> rectangle moves inside the <see cref="viewport"/> by
/// dragging and the wheel, keeps moving by inertia after a release, and comes back past the edges
/// elastically or is clamped. The normalised position (0 at the left and at the bottom) and the
/// scroll bars follow the content, and moving a scroll bar moves the content.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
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

    private const float Tolerance = 0.01f;

    private readonly Vector3[] corners = new Vector3[4];
    private Scrollbar? hBar, vBar;
    private readonly Action<float> onHorizontalBar, onVerticalBar;
    private Vector2 pointerStartLocalCursor;
    private Vector2 contentStartPosition;
    private Bounds contentBounds, viewBounds, prevContentBounds, prevViewBounds;
    private Vector2 velocityField;
    private bool dragging;
    private Vector2 prevPosition;
    private bool barsBound;
    private bool layoutDone;

    public ScrollRect()
    {
        onHorizontalBar = SetHorizontalNormalizedPosition;
        onVerticalBar = SetVerticalNormalizedPosition;
    }

    [SerializeField]
    public RectTransform? content { get; set; }

    [SerializeField]
    public bool horizontal { get; set; } = true;

    [SerializeField]
    public bool vertical { get; set; } = true;

    [SerializeField]
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Smoothing time of the elastic return, in seconds.</summary>
    [SerializeField]
    public float elasticity { get; set; } = 0.1f;

    [SerializeField]
    public bool inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second.</summary>
    [SerializeField]
    public float decelerationRate { get; set; } = 0.135f;

    [SerializeField]
    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>The visible area; this object's rectangle when unset.</summary>
    [SerializeField]
    public RectTransform? viewport { get; set; }

    [SerializeField]
    public Scrollbar? horizontalScrollbar
    {
        get => hBar;
        set { UnbindBars(); hBar = value; BindBars(); }
    }

    [SerializeField]
    public Scrollbar? verticalScrollbar
    {
        get => vBar;
        set { UnbindBars(); vBar = value; BindBars(); }
    }

    [SerializeField]
    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }

    [SerializeField]
    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }

    public ScrollRectEvent onValueChanged { get; set; } = new();

    public Vector2 velocity
    {
        get => velocityField;
        set => velocityField = value;
    }

    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    public override bool IsActive() => base.IsActive() && content is not null;

    public virtual void StopMovement() => velocityField = Vector2.zero;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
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

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    private float NormalizedOn(int axis)
    {
        UpdateBounds();
        float contentSize = contentBounds.size[axis], viewSize = viewBounds.size[axis];
        if (contentSize <= viewSize + Tolerance)
            return viewBounds.min[axis] > contentBounds.min[axis] ? 1f : 0f;
        return (viewBounds.min[axis] - contentBounds.min[axis]) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so the normalised position on <paramref name="axis"/> (0 horizontal, 1 vertical) reads <paramref name="value"/>.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content is null)
            return;
        EnsureLayout();
        UpdateBounds();
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        float contentBoundsMinPosition = viewBounds.min[axis] - value * hidden;
        float newLocal = content.localPosition[axis] + contentBoundsMinPosition - contentBounds.min[axis];
        var local = content.localPosition;
        if (MathF.Abs(local[axis] - newLocal) > Tolerance)
        {
            local[axis] = newLocal;
            content.localPosition = local;
            var v = velocityField;
            v[axis] = 0f;
            velocityField = v;
            UpdateBounds();
        }
    }

    /// <summary>Moves the content, keeping it still on an axis that does not scroll.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null)
            return;
        if (!horizontal)
            position.x = content.anchoredPosition.x;
        if (!vertical)
            position.y = content.anchoredPosition.y;
        if (position != content.anchoredPosition)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
            velocityField = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Left || !IsActive())
            return;
        UpdateBounds();
        pointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out pointerStartLocalCursor);
        contentStartPosition = content!.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging || eventData.button != InputButton.Left || !IsActive())
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local))
            return;
        UpdateBounds();
        SetContentAnchoredPosition(ScrollMotion.DragPosition(movementType, horizontal, vertical, viewBounds, contentBounds,
            content!.anchoredPosition, contentStartPosition + (local - pointerStartLocalCursor), 1f));
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
            dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActive())
            return;
        EnsureLayout();
        UpdateBounds();
        var position = content!.anchoredPosition + ScrollMotion.WheelDelta(eventData.scrollDelta, horizontal, vertical) * scrollSensitivity;
        if (movementType == MovementType.Clamped)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void OnEnable() => BindBars();

    protected override void OnDisable()
    {
        UnbindBars();
        layoutDone = false;
        dragging = false;
        velocityField = Vector2.zero;
    }

    /// <summary>Inertia, the elastic return, the scroll bars and the change report, after every script's update.</summary>
    protected override void LateUpdate()
    {
        if (content is null)
            return;
        EnsureLayout();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!dragging && (offset != Vector2.zero || velocityField != Vector2.zero))
        {
            var v = velocityField;
            var position = ScrollMotion.Release(movementType, inertia, elasticity, decelerationRate, content.anchoredPosition, offset, ref v, dt);
            velocityField = v;
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0f)
        {
            velocityField = ScrollMotion.DragVelocity(velocityField, content.anchoredPosition - prevPosition, dt);
        }
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.anchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            prevPosition = content.anchoredPosition;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
        }
        UpdateScrollbarVisibility();
    }

    /// <summary>Content measured before its first layout would be wrong; lay out once, on first use.</summary>
    private void EnsureLayout()
    {
        if (layoutDone || CanvasUpdateRegistry.IsRebuildingLayout())
            return;
        layoutDone = true;
        Canvas.ForceUpdateCanvases();
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (hBar is not null)
        {
            hBar.size = contentBounds.size.x > 0f ? Mathf.Clamp01((viewBounds.size.x - MathF.Abs(offset.x)) / contentBounds.size.x) : 1f;
            hBar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (vBar is not null)
        {
            vBar.size = contentBounds.size.y > 0f ? Mathf.Clamp01((viewBounds.size.y - MathF.Abs(offset.y)) / contentBounds.size.y) : 1f;
            vBar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private void UpdateScrollbarVisibility()
    {
        if (hBar is not null && horizontalScrollbarVisibility != ScrollbarVisibility.Permanent)
        {
            bool needed = contentBounds.size.x > viewBounds.size.x + Tolerance;
            if (hBar.sceneObject.activeSelf != needed)
                hBar.sceneObject.SetActive(needed);
        }
        if (vBar is not null && verticalScrollbarVisibility != ScrollbarVisibility.Permanent)
        {
            bool needed = contentBounds.size.y > viewBounds.size.y + Tolerance;
            if (vBar.sceneObject.activeSelf != needed)
                vBar.sceneObject.SetActive(needed);
        }
    }

    private void BindBars()
    {
        if (barsBound || !isActiveAndEnabled)
            return;
        barsBound = true;
        hBar?.onValueChanged.AddListener(onHorizontalBar);
        vBar?.onValueChanged.AddListener(onVerticalBar);
    }

    private void UnbindBars()
    {
        if (!barsBound)
            return;
        barsBound = false;
        hBar?.onValueChanged.RemoveListener(onHorizontalBar);
        vBar?.onValueChanged.RemoveListener(onVerticalBar);
    }

    /// <summary>Measures the view and the content in the view's space; the content counts as at least as large as the view.</summary>
    protected void UpdateBounds()
    {
        var view = viewRect.rect;
        viewBounds = new Bounds(view.center, view.size);
        if (content is null)
        {
            contentBounds = default;
            return;
        }
        content.GetWorldCorners(corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = toView.MultiplyPoint3x4(corners[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds(min, Vector3.zero);
        b.Encapsulate(max);
        var size = b.size;
        var center = b.center;
        var pivot = content.pivot;
        var excess = (Vector2)(viewBounds.size - size);
        if (excess.x > 0f)
        {
            center.x -= excess.x * (pivot.x - 0.5f);
            size.x = viewBounds.size.x;
        }
        if (excess.y > 0f)
        {
            center.y -= excess.y * (pivot.y - 0.5f);
            size.y = viewBounds.size.y;
        }
        b.size = size;
        b.center = center;
        contentBounds = b;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to cover the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) => ScrollMotion.Offset(movementType, horizontal, vertical, viewBounds, contentBounds, delta);
}
