namespace TarnEngine.UI;

/// <summary>
/// Clips the graphics below it to its rect (a screen-aligned rectangle: the bounds of its corners
/// on screen), in drawing and in raycasts. Nested rect masks clip to their intersection.
/// </summary>
public class RectMask : UIBehaviour, ICanvasRaycastFilter
{
    private readonly Vector3[] corners = new Vector3[4];

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) =>
        !isActiveAndEnabled || rectTransform is null || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    internal Rect ScreenRect(ICanvasCamera? camera)
    {
        if (rectTransform is not { } rt)
            return default;
        rt.GetWorldCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var p = camera is null ? corners[i] : camera.WorldToScreenPoint(corners[i]);
            minX = MathF.Min(minX, p.x);
            minY = MathF.Min(minY, p.y);
            maxX = MathF.Max(maxX, p.x);
            maxY = MathF.Max(maxY, p.y);
        }
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    protected override void OnEnable() => CanvasSystem.MarkOrderDirty();

    protected override void OnDisable() => CanvasSystem.MarkOrderDirty();
}
