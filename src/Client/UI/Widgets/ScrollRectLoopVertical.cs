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
        bool changed = false;
        if (viewBounds.min.y < contentBounds.min.y)
        {
            float size = NewItemAtEnd(), total = size;
            while (size > 0f && viewBounds.min.y < contentBounds.min.y - total)
            {
                size = NewItemAtEnd();
                total += size;
            }
            changed |= total > 0f;
        }
        else if (viewBounds.min.y > contentBounds.min.y + threshold)
        {
            float size = DeleteItemAtEnd(), total = size;
            while (size > 0f && viewBounds.min.y > contentBounds.min.y + threshold + total)
            {
                size = DeleteItemAtEnd();
                total += size;
            }
            changed |= total > 0f;
        }
        // Only this side keeps a margin: a content flush with the view's top must not grow a row above it.
        if (viewBounds.max.y > contentBounds.max.y + 0.01f)
        {
            float size = NewItemAtStart(), total = size;
            while (size > 0f && viewBounds.max.y > contentBounds.max.y + total)
            {
                size = NewItemAtStart();
                total += size;
            }
            changed |= total > 0f;
        }
        else if (viewBounds.max.y < contentBounds.max.y - threshold)
        {
            float size = DeleteItemAtStart(), total = size;
            while (size > 0f && viewBounds.max.y < contentBounds.max.y - threshold - total)
            {
                size = DeleteItemAtStart();
                total += size;
            }
            changed |= total > 0f;
        }
        return changed;
    }
}
