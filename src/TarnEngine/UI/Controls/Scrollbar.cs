/*
 * Keeps a stored position and a handle share, and draws them by setting the handle's anchors
 * inside its parent. Value writes from code, track presses and drags all end in Set, which clamps,
 * compares the value as read before and after, redraws, and only then raises the event.
 * OnBeginDrag stores where the handle was grabbed, and OnDrag uses that offset.
 */
using TarnEngine.EventSystems;

namespace TarnEngine.UI;

/// <summary>
/// A handle of relative <see cref="size"/> inside its parent track at a position <see cref="value"/>
/// (0..1). Dragging the handle moves the value; a press in the track pages towards the pointer.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>The value-changed event of a scroll bar.</summary>
    public class ScrollEvent : UIEvent<float>
    {
    }

    private float valueField;
    private float sizeField = 0.2f;
    private int steps;
    /// <summary>
    /// Vector from the handle's centre to the grabbed point, in the handle's local space; it keeps
    /// the handle from jumping to centre on the pointer.
    /// </summary>
    private Vector2 offset;

    [SerializeField]
    public RectTransform? handleRect { get; set; }

    [SerializeField]
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    [SerializeField]
    public float value
    {
        get
        {
            var v = valueField;
            // Snapping happens on reading, while the field keeps the raw position. With 5 steps,
            // 0.3 gives 1.2, rounds to 1 and reads 0.25. One step would divide by zero, hence the
            // test.
            if (steps > 1)
                v = MathF.Round(v * (steps - 1)) / (steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    [SerializeField]
    public float size
    {
        get => sizeField;
        set
        {
            var s = Mathf.Clamp01(value);
            if (s == sizeField)
                return;
            sizeField = s;
            UpdateVisuals();
        }
    }

    /// <summary>Positions the value snaps to; 0 or 1 for none.</summary>
    [SerializeField]
    public int numberOfSteps
    {
        get => steps;
        // The raw position stays the same here, so Set returns early; the separate redraw moves
        // the handle to the new snap.
        set { steps = value; Set(valueField, true); UpdateVisuals(); }
    }

    public ScrollEvent onValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private RectTransform? Track => handleRect?.parent as RectTransform;

    private void Set(float input, bool notify)
    {
        // Both sides of the comparison are snapped: with 5 steps, going from 0.26 to 0.3 stores
        // 0.3 but raises no event, as both read 0.25.
        var before = value;
        valueField = Mathf.Clamp01(input);
        if (before == value)
            return;
        UpdateVisuals();
        if (notify)
            onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        if (handleRect is null)
            return;
        int a = TrackDrag.Axis(direction);
        // The cross axis keeps anchors 0 to 1, so the handle spans the track's width.
        var min = Vector2.zero;
        var max = Vector2.one;
        // The handle can travel only the part it does not cover: value 0.5 with size 0.2 starts at
        // 0.4 and ends at 0.6.
        float start = value * (1f - sizeField);
        if (TrackDrag.IsReversed(direction))
        {
            min[a] = 1f - start - sizeField;
            max[a] = 1f - start;
        }
        else
        {
            min[a] = start;
            max[a] = start + sizeField;
        }
        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData) || handleRect is null || Track is null)
            return;
        var cam = eventData.pressEventCamera;
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position, cam))
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.position, cam, out var local))
            return;
        // The side of the handle's pivot that was pressed picks the direction, and one press moves
        // the value by the handle's size, such as 0.5 to 0.7.
        float toward = local[TrackDrag.Axis(direction)] < 0f ? -sizeField : sizeField;
        value += TrackDrag.IsReversed(direction) ? -toward : toward;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        offset = Vector2.zero;
        if (!MayDrag(eventData) || handleRect is null)
            return;
        if (TrackDrag.TryGrab(handleRect, eventData.pressPosition, eventData.pressEventCamera, out var local))
            offset = local - handleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!MayDrag(eventData) || handleRect is null || Track is not { } track)
            return;
        // Where the handle's lower edge would go, as a share of the track it can travel.
        if (TrackDrag.TryShare(track, eventData.position, eventData.pressEventCamera, direction,
                offset + handleRect.rect.size * 0.5f, 1f - sizeField, out var share))
            value = share;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => TrackDrag.NoThreshold(eventData);
}
