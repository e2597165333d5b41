namespace TarnEngine.UI;

/// <summary>
/// The anchor arithmetic of rect transforms: where a child's rectangle lies inside its parent's
/// rectangle. Everything is in the parent's local space, whose origin is the parent's pivot.
/// </summary>
public static class RectLayout
{
    /// <summary>The child's own rectangle, relative to its pivot.</summary>
    public static Rect LocalRect(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot)
    {
        var size = Size(parentRect, anchorMin, anchorMax, sizeDelta);
        return new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);
    }

    public static Vector2 Size(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta) => new(
        parentRect.width * (anchorMax.x - anchorMin.x) + sizeDelta.x,
        parentRect.height * (anchorMax.y - anchorMin.y) + sizeDelta.y);

    /// <summary>Where the child's pivot sits in the parent's local space (x and y of its local position).</summary>
    public static Vector2 PivotPosition(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 pivot)
    {
        var ax = Mathf.LerpUnclamped(anchorMin.x, anchorMax.x, pivot.x);
        var ay = Mathf.LerpUnclamped(anchorMin.y, anchorMax.y, pivot.y);
        return new Vector2(
            parentRect.x + parentRect.width * ax + anchoredPosition.x,
            parentRect.y + parentRect.height * ay + anchoredPosition.y);
    }

    /// <summary>The anchored position that puts the pivot at a local position (the inverse of <see cref="PivotPosition"/>).</summary>
    public static Vector2 AnchoredPosition(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 localPosition, Vector2 pivot) =>
        localPosition - PivotPosition(parentRect, anchorMin, anchorMax, Vector2.zero, pivot);

    /// <summary>Corners in the order bottom-left, top-left, top-right, bottom-right, through a local-to-world matrix.</summary>
    public static void Corners(Rect rect, in Matrix4x4 localToWorld, Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        corners[0] = localToWorld.MultiplyPoint3x4(new Vector3(rect.xMin, rect.yMin, 0f));
        corners[1] = localToWorld.MultiplyPoint3x4(new Vector3(rect.xMin, rect.yMax, 0f));
        corners[2] = localToWorld.MultiplyPoint3x4(new Vector3(rect.xMax, rect.yMax, 0f));
        corners[3] = localToWorld.MultiplyPoint3x4(new Vector3(rect.xMax, rect.yMin, 0f));
    }
}
