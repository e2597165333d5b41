namespace TarnEngine.Rendering;

/// <summary>One engine's camera rendering now.</summary>
internal sealed class CameraState
{
    internal Camera? current;
}
