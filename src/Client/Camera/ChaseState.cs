namespace VeskFramework;

/// <summary>The follow camera's automatic chase behind its target.</summary>
public enum ChaseState
{
    Stop = 0,
    Detecting = 1,
    CameraMoving = 2,
}
