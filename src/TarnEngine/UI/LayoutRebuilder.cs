/*
 * Turns a change in one rect into a layout run of the tree it affects. MarkLayoutForRebuild climbs
 * to the root of that tree, looks up or creates its rebuilder in the engine's
 * LayoutRebuilderState, and registers it with CanvasUpdateRegistry. ForceRebuildLayoutImmediate
 * skips both the climb and the queue. Either way Rebuild does the work, alternating Calculate,
 * which has layout elements work out their sizes, with Control, which has controllers apply them.
 */
namespace TarnEngine.UI;

/// <summary>
/// Lays out one tree of layout controllers in the layout stage: sizes are gathered bottom-up and
/// set top-down, widths before heights. Marking a rect queues the outermost layout group above it.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static LayoutRebuilderState S => EngineWorld.Current.State<LayoutRebuilderState>();

    private readonly RectTransform root;

    private LayoutRebuilder(RectTransform root) => this.root = root;

    public Transform transform => root;

    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // Sizes that layout itself sets must not queue it again.
        if (CanvasUpdateRegistry.IsRebuildingLayout())
            return;
        var layoutRoot = rect;
        // Climbs only through an unbroken chain of parents that read their children's layout. If A
        // and B are such groups and C lies in B in A, marking C picks A; if B has no group, the
        // climb ends at C at once.
        for (var parent = rect.parent as RectTransform; parent is not null && ReadsChildLayout(parent); parent = parent.parent as RectTransform)
            layoutRoot = parent;
        // No parent depends on this rect and nothing on it controls layout, so a run would change
        // nothing.
        if (ReferenceEquals(layoutRoot, rect) && !HasController(rect))
            return;
        // Reusing the rebuilder of a root means repeated marks register the same instance.
        if (!S.Rebuilders.TryGetValue(layoutRoot, out var rebuilder))
        {
            rebuilder = new LayoutRebuilder(layoutRoot);
            S.Rebuilders[layoutRoot] = rebuilder;
        }
        CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rebuilder);
    }

    /// <summary>Lays out the tree under a rect now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        // Starts at exactly the given rect, so groups above it are not laid out again.
        new LayoutRebuilder(layoutRoot).Rebuild(CanvasUpdate.Layout);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || root == null)
            return;
        // Heights are calculated after widths have been applied, because a height can depend on
        // the final width, as with wrapped text.
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }

    public bool IsDestroyed() => root == null;

    private static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.sceneObject.activeInHierarchy)
            return;
        // Children come first because a group's totals are built from their sizes. Without an
        // enabled group the descent stops here, though the rect's own elements are still
        // calculated below.
        if (HasGroup(rect))
        {
            for (var i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                    Calculate(child, horizontal);
            }
        }
        var so = rect.sceneObject;
        for (var i = 0; i < so.componentCount; i++)
        {
            // A component that is not a Behaviour has no enabled state, so it always takes part.
            if (so.ComponentAt(i) is ILayoutElement e && (e is not Behaviour b || b.isActiveAndEnabled))
            {
                if (horizontal)
                    e.CalculateLayoutInputHorizontal();
                else
                    e.CalculateLayoutInputVertical();
            }
        }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.sceneObject.activeInHierarchy)
            return;
        var so = rect.sceneObject;
        var any = false;
        // Self controllers size the rect before groups place its children.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < so.componentCount; i++)
            {
                if (so.ComponentAt(i) is not ILayoutController c || (c is Behaviour b && !b.isActiveAndEnabled))
                    continue;
                // Pass 0 keeps the self controllers and pass 1 the rest.
                if ((c is ILayoutSelfController) != (pass == 0))
                    continue;
                any = true;
                if (horizontal)
                    c.SetLayoutHorizontal();
                else
                    c.SetLayoutVertical();
            }
        }
        // Goes down only while rects have an enabled controller. A group below a plain rect is not
        // reached from here; marking it makes it a root of its own, as the climb stops at that
        // plain rect.
        if (!any)
            return;
        for (var i = 0; i < rect.childCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child)
                Control(child, horizontal);
        }
    }

    /// <summary>
    /// Grids count here, unlike in ReadsChildLayout, so laying out a grid still calculates its
    /// children.
    /// </summary>
    private static bool HasGroup(RectTransform rect)
    {
        var so = rect.sceneObject;
        for (var i = 0; i < so.componentCount; i++)
        {
            if (so.ComponentAt(i) is ILayoutGroup g && (g is not Behaviour b || b.isActiveAndEnabled))
                return true;
        }
        return false;
    }

    // A grid sizes and places its children by its cells alone, so a change inside a child leaves the grid's layout as it is.
    private static bool ReadsChildLayout(RectTransform rect)
    {
        var so = rect.sceneObject;
        for (var i = 0; i < so.componentCount; i++)
        {
            if (so.ComponentAt(i) is ILayoutGroup g and not GridLayoutGroup && (g is not Behaviour b || b.isActiveAndEnabled))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Wider than HasGroup: a self controller alone is enough to make a rect worth queueing.
    /// </summary>
    private static bool HasController(RectTransform rect)
    {
        var so = rect.sceneObject;
        for (var i = 0; i < so.componentCount; i++)
        {
            if (so.ComponentAt(i) is ILayoutController c && (c is not Behaviour b || b.isActiveAndEnabled))
                return true;
        }
        return false;
    }
}
