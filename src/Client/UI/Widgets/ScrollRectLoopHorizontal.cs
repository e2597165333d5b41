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
        bool changed = FitEdge(true, viewBounds.max.x, contentBounds.max.x, 1f);
        changed |= FitEdge(false, viewBounds.min.x, contentBounds.min.x, -1f);
        return changed;
    }
}
