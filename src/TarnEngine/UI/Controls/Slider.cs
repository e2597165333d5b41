/*
 * Holds a number within a range and turns pointer positions into it. Writes from code, dragging
 * and changes of range meet in Set, which clamps, rounds and stores the number, then moves the
 * anchors and, if asked, raises onValueChanged. A press either grabs the handle, remembering the
 * grab point in offset, or jumps to the pointer; later drags reuse that offset, so OnPointerDown
 * has to come before OnDrag.
 */
using TarnEngine.EventSystems;

namespace TarnEngine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (0..1 by default) shown by a
/// fill rectangle and a handle; pressing or dragging in the track sets it from the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>The value-changed event of a slider.</summary>
    public class SliderEvent : UIEvent<float>
    {
    }

    private float valueField;
    private float minField;
    private float maxField = 1f;
    /// <summary>
    /// Grab point in the handle's local space, subtracted from the pointer during a drag; zero
    /// after a press in the track.
    /// </summary>
    private Vector2 offset;

    [SerializeField]
    public RectTransform? fillRect { get; set; }

    [SerializeField]
    public RectTransform? handleRect { get; set; }

    [SerializeField]
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    [SerializeField]
    public float minValue
    {
        get => minField;
        // Set returns early when the value still fits, yet its share of the range has moved, so
        // the visuals are updated here too: 5 in 0..10 sits at 0.5, but in -10..10 at 0.75. No
        // event is raised, even if the value gets clamped.
        set { minField = value; Set(valueField, false); UpdateVisuals(); }
    }

    [SerializeField]
    public float maxValue
    {
        get => maxField;
        set { maxField = value; Set(valueField, false); UpdateVisuals(); }
    }

    [SerializeField]
    public bool wholeNumbers { get; set; }

    [SerializeField]
    public float value
    {
        // Rounded on reading too, because switching wholeNumbers on leaves a stored fraction such
        // as 2.4 untouched.
        get => wholeNumbers ? MathF.Round(valueField) : valueField;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(minField, maxField) ? 0f : Mathf.InverseLerp(minField, maxField, value);
        set => this.value = Mathf.Lerp(minField, maxField, value);
    }

    public SliderEvent onValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private void Set(float input, bool notify)
    {
        // Sorted bounds keep the clamp working while minValue lies above maxValue.
        float lo = MathF.Min(minField, maxField), hi = MathF.Max(minField, maxField);
        var v = Mathf.Clamp(input, lo, hi);
        if (wholeNumbers)
            v = MathF.Round(v);
        if (valueField == v)
            return;
        valueField = v;
        UpdateVisuals();
        if (notify)
            onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    /// <summary>Puts the fill's far edge and the handle at the value, through their anchors.</summary>
    private void UpdateVisuals()
    {
        // Anchors are shares of the parent: at 0.25 the fill spans 0..0.25 and the handle sits at
        // 0.25; reversed, the fill spans 0.75..1 and the handle sits at 0.75.
        var n = normalizedValue;
        int a = TrackDrag.Axis(direction);
        bool reverse = TrackDrag.IsReversed(direction);
        if (fillRect is not null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            if (reverse)
                min[a] = 1f - n;
            else
                max[a] = n;
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            min[a] = max[a] = reverse ? 1f - n : n;
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    /// <summary>
    /// The rect that serves as the track; null when neither part has a RectTransform parent, and
    /// then dragging changes nothing.
    /// </summary>
    private RectTransform? ClickRect => handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!MayDrag(eventData))
            return;
        base.OnPointerDown(eventData);
        offset = Vector2.zero;
        // Grabbing the handle keeps it under the pointer where it was taken; a press in the track jumps there.
        var cam = eventData.pressEventCamera;
        if (handleRect is not null && TrackDrag.TryGrab(handleRect, eventData.position, cam, out var local))
            offset = local;
        else
            UpdateDrag(eventData, cam);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (MayDrag(eventData))
            UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => TrackDrag.NoThreshold(eventData);

    private void UpdateDrag(PointerEventData e, ICanvasCamera? cam)
    {
        // 150 along a track of 200 with offset 10 gives 140 / 200 = 0.7; a pointer past either end
        // falls outside 0..1, hence the clamp.
        if (ClickRect is { } clickRect && TrackDrag.TryShare(clickRect, e.position, cam, direction, offset, 1f, out var share))
            normalizedValue = Mathf.Clamp01(share);
    }
}
