using TarnEngine.EventSystems;

namespace TarnEngine.UI;

/// <summary>
/// The moving part of a scroll view, held by every kind of view: its settings, its scroll bars, the
/// bounds of its view and content, the drag and wheel input, and the frame step of inertia and the
/// elastic return. The view owning it decides how it measures, moves and reads its position.
/// </summary>
public sealed class ScrollMovement
{
    public const float Tolerance = 0.01f;

    private readonly UIBehaviour view;
    private readonly IScrollMovementOwner owner;
    private readonly Vector3[] corners = new Vector3[4];
    private readonly Action<float> onHorizontalBar, onVerticalBar;
    private Scrollbar? hBar, vBar;
    private bool barsBound;

    /// <summary>Bounds of the view and the content, in the view's space, and as last reported.</summary>
    public Bounds viewBounds, contentBounds, prevViewBounds, prevContentBounds;

    public Vector2 velocity;

    /// <summary>The content position at the last change report.</summary>
    public Vector2 prevPosition;

    public Vector2 pointerStartLocalCursor;

    public Vector2 contentStartPosition;

    public ScrollMovement(UIBehaviour view, IScrollMovementOwner owner)
    {
        this.view = view;
        this.owner = owner;
        onHorizontalBar = v => owner.SetNormalizedPosition(v, 0);
        onVerticalBar = v => owner.SetNormalizedPosition(v, 1);
    }

    public RectTransform? content { get; set; }

    // What moves; the views step, drag and scroll only while active, which needs a content.
    private RectTransform Content => content ?? throw new InvalidOperationException("The scroll view has no content.");

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public ScrollRect.MovementType movementType { get; set; } = ScrollRect.MovementType.Elastic;

    /// <summary>Smoothing time of the elastic return, in seconds.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>The visible area; the view's own rectangle when unset.</summary>
    public RectTransform? viewport { get; set; }

    public ScrollRect.ScrollbarVisibility horizontalScrollbarVisibility { get; set; }

    public ScrollRect.ScrollbarVisibility verticalScrollbarVisibility { get; set; }

    public bool dragging { get; set; }

    public RectTransform viewRect => viewport ?? (RectTransform)view.transform;

    public Scrollbar? horizontalScrollbar
    {
        get => hBar;
        set { UnbindBars(); hBar = value; BindBars(); }
    }

    public Scrollbar? verticalScrollbar
    {
        get => vBar;
        set { UnbindBars(); vBar = value; BindBars(); }
    }

    /// <summary>The view's normalised position (0 at the left and at the bottom), read and set axis by axis.</summary>
    public Vector2 normalizedPosition
    {
        get => new(owner.GetNormalizedPosition(0), owner.GetNormalizedPosition(1));
        set
        {
            owner.SetNormalizedPosition(value.x, 0);
            owner.SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>The bars move the content while the view is enabled.</summary>
    public void BindBars()
    {
        if (barsBound || !view.isActiveAndEnabled)
            return;
        barsBound = true;
        hBar?.onValueChanged.AddListener(onHorizontalBar);
        vBar?.onValueChanged.AddListener(onVerticalBar);
    }

    public void UnbindBars()
    {
        if (!barsBound)
            return;
        barsBound = false;
        hBar?.onValueChanged.RemoveListener(onHorizontalBar);
        vBar?.onValueChanged.RemoveListener(onVerticalBar);
    }

    /// <summary>Measures the view, and the content as it stands; false without a content.</summary>
    public bool MeasureBounds()
    {
        var rect = viewRect.rect;
        viewBounds = new Bounds(rect.center, rect.size);
        if (content is null)
            return false;
        contentBounds = BoundsInView(content);
        return true;
    }

    /// <summary>The rectangle's corners in the view's space.</summary>
    public Bounds BoundsInView(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.GetWorldCorners(corners);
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
        return b;
    }

    /// <summary>A content smaller than the view counts as the view's size, placed by its pivot.</summary>
    public void FitContentToView()
    {
        var size = contentBounds.size;
        var center = contentBounds.center;
        var pivot = Content.pivot;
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
        contentBounds = new Bounds(center, size);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to cover the view.</summary>
    public Vector2 CalculateOffset(Vector2 delta) => ScrollMotion.Offset(movementType, horizontal, vertical, viewBounds, contentBounds, delta);

    /// <summary>Puts the content at <paramref name="position"/> but on the axes that scroll, and measures again when it moved.</summary>
    public void MoveContent(Vector2 position)
    {
        if (content is null)
            return;
        if (!horizontal)
            position.x = content.anchoredPosition.x;
        if (!vertical)
            position.y = content.anchoredPosition.y;
        if (position == content.anchoredPosition)
            return;
        content.anchoredPosition = position;
        owner.UpdateBounds();
    }

    /// <summary>Puts the content's local position on <paramref name="axis"/> at <paramref name="target"/>, stopping it there, and measures again when it moved.</summary>
    public void MoveContentLocal(int axis, float target)
    {
        var local = Content.localPosition;
        if (MathF.Abs(local[axis] - target) <= Tolerance)
            return;
        local[axis] = target;
        Content.localPosition = local;
        velocity[axis] = 0f;
        owner.UpdateBounds();
    }

    public void InitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
            velocity = Vector2.zero;
    }

    /// <summary>Takes hold of the content under the pointer, for the left button of an active view; the view has checked its own conditions.</summary>
    public void BeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Left || !view.IsActive())
            return;
        owner.UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out pointerStartLocalCursor))
            pointerStartLocalCursor = Vector2.zero;
        contentStartPosition = Content.anchoredPosition;
        dragging = true;
    }

    /// <summary>
    /// Moves the content with the left button's pointer while the view is active; past an edge an elastic
    /// view stretches <paramref name="rubberScale"/> times the usual.
    /// </summary>
    public void Drag(PointerEventData eventData, float rubberScale)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Left || !view.IsActive())
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local))
            return;
        owner.UpdateBounds();
        owner.SetContentAnchoredPosition(ScrollMotion.DragPosition(movementType, horizontal, vertical, viewBounds, contentBounds,
            Content.anchoredPosition, contentStartPosition + (local - pointerStartLocalCursor), rubberScale));
    }

    public void EndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
            dragging = false;
    }

    /// <summary>One wheel step of an active view.</summary>
    public void Scroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!view.IsActive())
            return;
        owner.EnsureLayout();
        owner.UpdateBounds();
        var position = Content.anchoredPosition + ScrollMotion.WheelDelta(eventData.scrollDelta, horizontal, vertical) * scrollSensitivity;
        if (movementType == ScrollRect.MovementType.Clamped)
            position += CalculateOffset(position - Content.anchoredPosition);
        owner.SetContentAnchoredPosition(position);
        owner.UpdateBounds();
    }

    /// <summary>
    /// Whether a frame step moves the released content: it is past its edge by <paramref name="offset"/> or
    /// still has a velocity. A <paramref name="tolerant"/> view takes differences under the tolerance as none.
    /// </summary>
    public bool IsReleased(Vector2 offset, bool tolerant) => !dragging && (tolerant
        ? !NearlyEqual(offset, Vector2.zero) || !NearlyEqual(velocity, Vector2.zero)
        : offset != Vector2.zero || velocity != Vector2.zero);

    /// <summary>
    /// One frame after every script's update: a released content coasts or springs back, a dragged one
    /// leaves a velocity behind. A <paramref name="tolerant"/> view stops moving once its velocity is spent
    /// and sizes its bars by the offset before the step. Returns the offset to size the scroll bars with.
    /// </summary>
    public Vector2 Step(float dt, bool tolerant)
    {
        var offset = CalculateOffset(Vector2.zero);
        if (IsReleased(offset, tolerant))
        {
            var position = ScrollMotion.Release(movementType, inertia, elasticity, decelerationRate, Content.anchoredPosition, offset, ref velocity, dt);
            if (!tolerant || velocity != Vector2.zero)
            {
                if (movementType == ScrollRect.MovementType.Clamped)
                {
                    var back = CalculateOffset(position - Content.anchoredPosition);
                    position += back;
                    if (!tolerant)
                        offset = back;
                }
                owner.SetContentAnchoredPosition(position);
            }
        }
        if (dragging && inertia && dt > 0f)
            velocity = ScrollMotion.DragVelocity(velocity, Content.anchoredPosition - prevPosition, dt);
        return offset;
    }

    /// <summary>Whether the view, the content or its position changed since the last report.</summary>
    public bool ChangedSinceReport(bool tolerant) => tolerant
        ? !NearlyEqual(viewBounds, prevViewBounds) || !NearlyEqual(contentBounds, prevContentBounds) || !NearlyEqual(Content.anchoredPosition, prevPosition)
        : viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.anchoredPosition != prevPosition;

    /// <summary>
    /// When anything moved since the last report: the bars follow (sized by <paramref name="offset"/>),
    /// <paramref name="onValueChanged"/> hears the normalised position, and this becomes the last report.
    /// </summary>
    public void ReportChange(Vector2 offset, bool tolerant, UIEvent<Vector2> onValueChanged)
    {
        if (!ChangedSinceReport(tolerant))
            return;
        UpdateScrollbars(offset);
        onValueChanged.Invoke(normalizedPosition);
        RememberReport();
    }

    public void RememberReport()
    {
        if (content is not null)
            prevPosition = content.anchoredPosition;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    /// <summary>Sizes the bars and moves them to the normalised position, without their change events.</summary>
    public void UpdateScrollbars(Vector2 offset)
    {
        if (hBar is not null)
        {
            hBar.size = owner.GetScrollbarSize(0, offset.x);
            hBar.SetValueWithoutNotify(owner.GetNormalizedPosition(0));
        }
        if (vBar is not null)
        {
            vBar.size = owner.GetScrollbarSize(1, offset.y);
            vBar.SetValueWithoutNotify(owner.GetNormalizedPosition(1));
        }
    }

    /// <summary>The view's share of the content, less how far the content is past its edge.</summary>
    public float ContentShare(int axis, float offset)
    {
        float size = contentBounds.size[axis];
        return size > 0f ? Mathf.Clamp01((viewBounds.size[axis] - MathF.Abs(offset)) / size) : 1f;
    }

    /// <summary>An auto-hiding bar shows while the content is longer than the view (or <paramref name="always"/>).</summary>
    public void UpdateScrollbarVisibility(bool always)
    {
        UpdateScrollbarVisibility(hBar, horizontalScrollbarVisibility, 0, always);
        UpdateScrollbarVisibility(vBar, verticalScrollbarVisibility, 1, always);
    }

    private void UpdateScrollbarVisibility(Scrollbar? bar, ScrollRect.ScrollbarVisibility visibility, int axis, bool always)
    {
        if (bar is null || visibility == ScrollRect.ScrollbarVisibility.Permanent)
            return;
        bool needed = always || ScrollingNeeded(axis);
        if (bar.sceneObject.activeSelf != needed)
            bar.sceneObject.SetActive(needed);
    }

    public bool ScrollingNeeded(int axis) => contentBounds.size[axis] > viewBounds.size[axis] + Tolerance;

    public static bool NearlyEqual(Vector2 a, Vector2 b) =>
        MathF.Abs(a.x - b.x) < Tolerance && MathF.Abs(a.y - b.y) < Tolerance;

    public static bool NearlyEqual(Vector3 a, Vector3 b) =>
        MathF.Abs(a.x - b.x) < Tolerance && MathF.Abs(a.y - b.y) < Tolerance && MathF.Abs(a.z - b.z) < Tolerance;

    public static bool NearlyEqual(Bounds a, Bounds b) => NearlyEqual(a.center, b.center) && NearlyEqual(a.extents, b.extents);
}
