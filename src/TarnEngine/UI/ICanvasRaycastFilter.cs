namespace TarnEngine.UI;

/// <summary>A component on a graphic or one of its parents that can refuse pointer hits at a screen point.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera);
}
