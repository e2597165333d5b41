using TarnEngine.EventSystems;

namespace TarnEngine.UI;

/// <summary>
/// The pointer maths of the track controls (scroll bar and slider): which axis a direction runs
/// along, where a press grabs the handle, and how far along its track the pointer puts it.
/// </summary>
internal static class TrackDrag
{
    public static int Axis(SliderDirection direction) =>
        direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public static bool IsReversed(SliderDirection direction) =>
        direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>A track control takes the pointer from its first move: no drag threshold.</summary>
    public static void NoThreshold(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.useDragThreshold = false;
    }

    /// <summary>The point of the handle under <paramref name="screen"/>, in the handle's space; false off the handle.</summary>
    public static bool TryGrab(RectTransform handle, Vector2 screen, ICanvasCamera? cam, out Vector2 local)
    {
        local = default;
        return RectTransformUtility.RectangleContainsScreenPoint(handle, screen, cam)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, screen, cam, out local);
    }

    /// <summary>
    /// How far along the track the pointer, less <paramref name="shift"/>, lies, as a share of the
    /// <paramref name="travelShare"/> of the track the handle travels; unclamped, and counted from the
    /// far end for the reversed directions. False when the track has no travel or the point misses its plane.
    /// </summary>
    public static bool TryShare(RectTransform track, Vector2 screen, ICanvasCamera? cam, SliderDirection direction,
        Vector2 shift, float travelShare, out float share)
    {
        share = 0f;
        int axis = Axis(direction);
        var rect = track.rect;
        float travel = rect.size[axis] * travelShare;
        if (travel <= 0f || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screen, cam, out var local))
            return false;
        share = (local - rect.position - shift)[axis] / travel;
        if (IsReversed(direction))
            share = 1f - share;
        return true;
    }
}
