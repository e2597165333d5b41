namespace TarnEngine.UI;

public static class MaskUtilities
{
    /// <summary>
    /// How many enabled stencil masks lie above a transform, from its parent up to and including
    /// <paramref name="stopAfter"/> (the canvas that starts a new draw order).
    /// </summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var depth = 0;
        if (transform == stopAfter)
            return depth;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var mask = t.sceneObject.GetComponent<Mask>();
            if (mask is not null && mask.MaskEnabled() && mask.IsActive())
                depth++;
            if (t == stopAfter)
                break;
        }
        return depth;
    }

    /// <summary>The nearest canvas at or above the transform that overrides sorting, else the root canvas.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Canvas? found = null;
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c is null || !c.isActiveAndEnabled)
                continue;
            found = c;
            if (c.overrideSorting)
                break;
        }
        return found?.transform;
    }

    /// <summary>The rect masks that clip a transform, nearest first (including one on the transform's own object when <paramref name="includeSelf"/>).</summary>
    internal static void GetRectMasksForClip(Transform transform, List<RectMask> masks, bool includeSelf)
    {
        masks.Clear();
        for (var t = includeSelf ? transform : transform.parent; t is not null; t = t.parent)
        {
            var m = t.sceneObject.GetComponent<RectMask>();
            if (m is not null && m.IsActive())
                masks.Add(m);
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled && c.overrideSorting)
                break;
        }
    }
}
