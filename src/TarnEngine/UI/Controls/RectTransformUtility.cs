namespace TarnEngine;

/// <summary>
/// Screen points against rectangles. A null camera means an overlay canvas, where screen pixels
/// are world units. Each conversion reports whether the point's ray meets the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray through a screen point: the camera's, or straight into the screen for overlay canvases.</summary>
    public static Ray ScreenPointToRay(ICanvasCamera? cam, Vector2 screenPos)
    {
        if (cam is not null)
            return cam.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f));
        return new Ray(new Vector3(screenPos.x, screenPos.y, -100f), Vector3.forward);
    }

    /// <summary>Where the ray through <paramref name="screenPoint"/> meets the plane of <paramref name="rect"/>; false when it misses (parallel or behind).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var plane = new Plane(rect.rotation * Vector3.back, rect.position);
        if (!plane.Raycast(ray, out float distance))
            return false;
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (origin at its pivot); false when the ray misses its plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
            return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    /// <summary>Whether the screen point lies inside the rectangle; false too when the ray misses its plane.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);
}
