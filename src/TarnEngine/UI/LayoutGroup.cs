/*
 * Holds what concrete groups share: the list of children to place, the group's own size totals and
 * the arithmetic for positions. The horizontal calculation fills rectChildren, and derived classes
 * report totals through SetLayoutInputForAxis. The size properties expose those totals as an
 * ILayoutElement, so a group can be sized as the child of another group. The list and totals
 * persist between passes, so the horizontal calculation has to come first, which is the order
 * LayoutRebuilder follows.
 */
namespace TarnEngine.UI;

/// <summary>The base of groups that place their child rects; children that ignore layout or are inactive are left alone.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset paddingField = new();
    private TextAnchor childAlignmentField;
    /// <summary>
    /// The three totals keep widths in x and heights in y.
    /// </summary>
    private Vector2 totalMinSize;
    private Vector2 totalPreferredSize;
    private Vector2 totalFlexibleSize;

    protected readonly List<RectTransform> rectChildren = [];

    public RectOffset padding
    {
        get => paddingField;
        // Null becomes a new RectOffset, so GetStartOffset can read the padding without a check.
        set { paddingField = value ?? new RectOffset(); SetDirty(); }
    }

    [SerializeField]
    public TextAnchor childAlignment
    {
        get => childAlignmentField;
        set { childAlignmentField = value; SetDirty(); }
    }

    /// <summary>
    /// Collects the children afresh on each run, so children added, hidden or set to ignore layout
    /// since the last run are picked up. An override that relies on rectChildren has to call this
    /// base method first.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is RectTransform rt && rt.sceneObject.activeInHierarchy && !LayoutUtility.IgnoresLayout(rt))
                rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public virtual float minWidth => totalMinSize.x;
    public virtual float preferredWidth => totalPreferredSize.x;
    public virtual float flexibleWidth => totalFlexibleSize.x;
    public virtual float minHeight => totalMinSize.y;
    public virtual float preferredHeight => totalPreferredSize.y;
    public virtual float flexibleHeight => totalFlexibleSize.y;
    /// <summary>
    /// Lower than the default priority of LayoutElement, which lets an element on the same object
    /// override the computed totals.
    /// </summary>
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => totalMinSize[axis];

    protected float GetTotalPreferredSize(int axis) => totalPreferredSize[axis];

    protected float GetTotalFlexibleSize(int axis) => totalFlexibleSize[axis];

    /// <summary>
    /// Replaces one axis and keeps the other, since widths and heights are reported in separate
    /// passes. An axis other than 0 counts as vertical.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            totalMinSize = new Vector2(totalMin, totalMinSize.y);
            totalPreferredSize = new Vector2(totalPreferred, totalPreferredSize.y);
            totalFlexibleSize = new Vector2(totalFlexible, totalFlexibleSize.y);
        }
        else
        {
            totalMinSize = new Vector2(totalMinSize.x, totalMin);
            totalPreferredSize = new Vector2(totalPreferredSize.x, totalPreferred);
            totalFlexibleSize = new Vector2(totalFlexibleSize.x, totalFlexible);
        }
    }

    /// <summary>0, 0.5 or 1 along an axis (x: left to right; y: top to bottom) from the child alignment.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignmentField % 3 * 0.5f : (int)childAlignmentField / 3 * 0.5f;

    /// <summary>Where content of the given size starts along an axis, measured from the left or the top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With a width of 200, left padding 10, horizontal padding 30 and content of 100, the
        // surplus is 70, and an alignment of 0.5 starts the content at 10 + 35 = 45. Content that
        // is too large makes the surplus negative, which moves the start back by the aligned
        // share. The group needs a rectTransform here.
        var requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? paddingField.horizontal : paddingField.vertical);
        var available = rectTransform!.rect.size[axis];
        var surplus = available - requiredSpace;
        return (axis == 0 ? paddingField.left : paddingField.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at a distance from the left or top edge, anchored to the top-left corner.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.anchorMin != Vector2.up)
            rect.anchorMin = Vector2.up;
        if (rect.anchorMax != Vector2.up)
            rect.anchorMax = Vector2.up;
        // With both anchors on one point, sizeDelta is the size itself. It is written before the
        // call below, which reads it back to place the pivot.
        var sizeDelta = rect.sizeDelta;
        sizeDelta[axis] = size;
        if (rect.sizeDelta != sizeDelta)
            rect.sizeDelta = sizeDelta;
        SetChildAlongAxis(rect, axis, pos);
    }

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.anchorMin != Vector2.up)
            rect.anchorMin = Vector2.up;
        if (rect.anchorMax != Vector2.up)
            rect.anchorMax = Vector2.up;
        var size = rect.sizeDelta[axis];
        var anchored = rect.anchoredPosition;
        // The anchored position locates the pivot, and y grows upwards while pos grows downwards.
        // For pos 10, size 40 and a pivot of 0.5, x becomes 10 + 20 = 30 and y becomes -10 - 20 =
        // -30.
        anchored[axis] = axis == 0 ? pos + size * rect.pivot.x : -pos - size * (1f - rect.pivot.y);
        if (rect.anchoredPosition != anchored)
            rect.anchoredPosition = anchored;
    }

    protected void SetDirty()
    {
        if (rectTransform is { } rt && isActiveAndEnabled)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        if (rectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>
    /// Resizes made by a running layout come through here too; MarkLayoutForRebuild drops them.
    /// </summary>
    protected override void OnRectTransformDimensionsChange() => SetDirty();
}
