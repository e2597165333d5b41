namespace TarnEngine.UI;

/// <summary>The recycling list scrolling to the right: the first index at the left, rows added at the right.</summary>
public class ScrollRectLoopHorizontal : ScrollRectLoop
{
    public ScrollRectLoopHorizontal() => directionSign = 1;

    protected override GridLayoutGroup.Constraint AcceptedConstraint => GridLayoutGroup.Constraint.FixedRowCount;

    protected override float GetSize(RectTransform item) =>
        contentSpacing + (gridLayout is { } grid ? grid.cellSize.x : LayoutUtility.GetPreferredWidth(item));

    protected override float GetDimension(Vector2 vector) => vector.x;

    protected override Vector2 GetVector(float value) => new(-value, 0f);

    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        bool changed = false;
        if (viewBounds.max.x > contentBounds.max.x)
        {
            float size = NewItemAtEnd(), total = size;
            while (size > 0f && viewBounds.max.x > contentBounds.max.x + total)
            {
                size = NewItemAtEnd();
                total += size;
            }
            changed |= total > 0f;
        }
        else if (viewBounds.max.x < contentBounds.max.x - threshold)
        {
            float size = DeleteItemAtEnd(), total = size;
            while (size > 0f && viewBounds.max.x < contentBounds.max.x - threshold - total)
            {
                size = DeleteItemAtEnd();
                total += size;
            }
            changed |= total > 0f;
        }
        if (viewBounds.min.x < contentBounds.min.x)
        {
            float size = NewItemAtStart(), total = size;
            while (size > 0f && viewBounds.min.x < contentBounds.min.x - total)
            {
                size = NewItemAtStart();
                total += size;
            }
            changed |= total > 0f;
        }
        else if (viewBounds.min.x > contentBounds.min.x + threshold)
        {
            float size = DeleteItemAtStart(), total = size;
            while (size > 0f && viewBounds.min.x > contentBounds.min.x + threshold + total)
            {
                size = DeleteItemAtStart();
                total += size;
            }
            changed |= total > 0f;
        }
        return changed;
    }
}
