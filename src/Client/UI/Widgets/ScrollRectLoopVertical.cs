using TarnEngine.Lua;

namespace TarnEngine.UI;

/// <summary>The recycling list scrolling downwards: the first index at the top, rows added at the bottom.</summary>
[LuaClass]
public class ScrollRectLoopVertical : ScrollRectLoop
{
    public ScrollRectLoopVertical() => directionSign = -1;

    protected override GridLayoutGroup.Constraint AcceptedConstraint => GridLayoutGroup.Constraint.FixedColumnCount;

    protected override float GetSize(RectTransform item) =>
        contentSpacing + (gridLayout is { } grid ? grid.cellSize.y : LayoutUtility.GetPreferredHeight(item));

    protected override float GetDimension(Vector2 vector) => vector.y;

    protected override Vector2 GetVector(float value) => new(0f, value);

    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        bool changed = FitEdge(true, viewBounds.min.y, contentBounds.min.y, -1f);
        // Only this side keeps a margin: a content flush with the view's top must not grow a row above it.
        changed |= FitEdge(false, viewBounds.max.y, contentBounds.max.y, 1f, 0.01f);
        return changed;
    }
}
