/*
 * Shared arithmetic for groups that line children up on one axis. For an axis, CalcAlongAxis first
 * adds up the children's sizes and hands the totals to SetLayoutInputForAxis; SetChildrenAlongAxis
 * later reads those totals to divide the real size, so it must run after. Both take the group's
 * direction as isVertical and treat the stacking axis and the cross axis differently. Both also
 * get child sizes from GetChildSizes with the same flags, which keeps the totals and the placement
 * in agreement.
 */
namespace TarnEngine.UI;

/// <summary>Places children in a row or a column, sharing spare room by their flexible sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacingField;
    private bool forceExpandWidth = true;
    private bool forceExpandHeight = true;
    private bool controlWidth = true;
    private bool controlHeight = true;

    [SerializeField]
    public float spacing { get => spacingField; set { spacingField = value; SetDirty(); } }

    [SerializeField]
    public bool childForceExpandWidth { get => forceExpandWidth; set { forceExpandWidth = value; SetDirty(); } }

    [SerializeField]
    public bool childForceExpandHeight { get => forceExpandHeight; set { forceExpandHeight = value; SetDirty(); } }

    /// <summary>Whether the group sets its children's widths (otherwise it only places them).</summary>
    [SerializeField]
    public bool childControlWidth { get => controlWidth; set { controlWidth = value; SetDirty(); } }

    [SerializeField]
    public bool childControlHeight { get => controlHeight; set { controlHeight = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var control = axis == 0 ? controlWidth : controlHeight;
        var expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True on the cross axis: widths of a vertical group (true ^ false) or heights of a
        // horizontal one (false ^ true).
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Children lie side by side on this axis, so the largest one decides instead of
                // the sum.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacingField;
                totalPreferred += preferred + spacingField;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            // The loop adds a gap after each child, and the last one is taken back: minimums 50
            // and 70 with spacing 10 and padding 20 give 20 + 60 + 80 - 10 = 150. Without children
            // no gap was added.
            totalMin -= spacingField;
            totalPreferred -= spacingField;
        }
        // Keeps preferred from falling below min, so the interpolation in SetChildrenAlongAxis
        // never divides by a negative range.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = rectTransform!.rect.size[axis];
        var control = axis == 0 ? controlWidth : controlHeight;
        var expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (var child in rectChildren)
            {
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A flexible child may grow to fill the inner size, while another stops at its
                // preferred size. With inner size 180, min 50 and preferred 120, the slot is 180
                // or 120.
                var required = Mathf.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (control)
                    SetChildAlongAxis(child, axis, start, required);
                else
                    SetChildAlongAxis(child, axis, start + (required - child.sizeDelta[axis]) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        var multiplier = 0f;
        // Room left once each child has its preferred size; the total already includes padding and
        // spacing.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // If no child can take the surplus, the whole row is moved by the alignment. Otherwise
            // each flexible unit gets an equal share: a surplus of 100 over flexible sizes 1 and 3
            // gives 25 per unit, so 25 and 75.
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0f)
                multiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        // Says how far all children grow from min towards preferred: totals 100 and 300 in a size
        // of 200 give 0.5. Equal totals would divide by zero, so the factor then stays 0.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));

        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * multiplier;
            if (control)
                SetChildAlongAxis(child, axis, pos, childSize);
            else
                SetChildAlongAxis(child, axis, pos + (childSize - child.sizeDelta[axis]) * alignment);
            // Advances by the slot and not by the child's own size, so an uncontrolled child that
            // is smaller or larger does not move its neighbours' slots.
            pos += childSize + spacingField;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Also applies to uncontrolled children: their slot takes a share of the surplus although
        // their own size stays. A flexible size above 1 is kept.
        if (expand)
            flexible = MathF.Max(flexible, 1f);
    }
}
