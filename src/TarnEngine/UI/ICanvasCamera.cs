namespace TarnEngine;

/// <summary>
/// What canvases need of a camera: which layers it draws, its draw order, its view and how world
/// points map to screen pixels (bottom-left origin).
/// </summary>
public interface ICanvasCamera
{
    int cullingMask { get; }
    float depth { get; }
    bool isActiveAndEnabled { get; }
    Transform transform { get; }
    bool orthographic { get; }
    float orthographicSize { get; }
    float fieldOfView { get; }
    float farClipPlane { get; }
    Vector3 WorldToScreenPoint(Vector3 position);
    Ray ScreenPointToRay(Vector3 position);
}
