namespace TarnEngine.UI;

/// <summary>One graphic under a screen point, with what orders it against hits of other canvases.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public Graphic? graphic;
    public GraphicRaycaster? module;
    /// <summary>From the event camera to the hit; 0 for overlay canvases.</summary>
    public float distance;
    /// <summary>Position in the raycaster's own sorted list.</summary>
    public int index;
    /// <summary>The graphic's place in its canvas's draw order.</summary>
    public int depth;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector2 screenPosition;

    public readonly bool isValid => module is not null && sceneObject is not null;

    /// <summary>
    /// The order of hits across canvases, topmost first: by event camera depth, then the raycaster's
    /// sort and render priorities (overlay canvases above camera ones), the canvas sorting order,
    /// the draw depth, the distance and the index.
    /// </summary>
    public static int Compare(RaycastResult lhs, RaycastResult rhs)
    {
        if (!ReferenceEquals(lhs.module, rhs.module) && lhs.module is not null && rhs.module is not null)
        {
            var lc = lhs.module.eventCamera;
            var rc = rhs.module.eventCamera;
            if (lc is not null && rc is not null && lc.depth != rc.depth)
                return rc.depth.CompareTo(lc.depth);
            if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority)
                return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority)
                return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
        }
        if (lhs.sortingOrder != rhs.sortingOrder)
            return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (lhs.depth != rhs.depth && ReferenceEquals(lhs.module?.rootCanvas, rhs.module?.rootCanvas))
            return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance)
            return lhs.distance.CompareTo(rhs.distance);
        return lhs.index.CompareTo(rhs.index);
    }
}
