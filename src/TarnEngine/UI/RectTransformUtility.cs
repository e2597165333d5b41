/*
 * Projects screen points onto the plane of a rect transform and tests them against its rectangle.
 * The containment test relies on the local-point conversion, which relies on the world-point one,
 * which starts from a ray through the screen point. A miss in the plane step makes each later step
 * return false, with its out point left at zero.
 */
namespace TarnEngine.UI;

/// <summary>Screen points against rect transforms. A null camera means overlay space, where world units are screen pixels.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// An overlay ray starts at z = -100 and runs along +z, so an unrotated rect at z = 0 is met at
    /// distance 100 and one in front of the start is missed.
    /// </summary>
    public static Ray ScreenPointToRay(ICanvasCamera? cam, Vector2 screenPos) =>
        cam is not null ? cam.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f)) : new Ray(new Vector3(screenPos.x, screenPos.y, -100f), Vector3.forward);

    public static Vector2 WorldToScreenPoint(ICanvasCamera? cam, Vector3 worldPoint) =>
        cam is null ? new Vector2(worldPoint.x, worldPoint.y) : (Vector2)cam.WorldToScreenPoint(worldPoint);

    /// <summary>Where the screen point's ray meets the rect's plane. False when the ray runs along the plane or points away.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = rect.rotation * Vector3.back;
        var denom = Vector3.Dot(ray.direction, normal);
        // A ray almost parallel to the plane would divide by nearly zero.
        if (MathF.Abs(denom) < 1e-6f)
            return false;
        // The normal appears above and below the division, so its sign cancels and a rect can be
        // hit from either side.
        var distance = Vector3.Dot(rect.position - ray.origin, normal) / denom;
        if (distance < 0f)
            return false;
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
            return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);
}
