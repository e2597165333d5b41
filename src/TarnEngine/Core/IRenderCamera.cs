namespace TarnEngine;

/// <summary>A camera as the render step sees it: drawn in ascending depth, when enabled.</summary>
public interface IRenderCamera
{
    float depth { get; }
    bool isActiveAndEnabled { get; }
    void Render();
}
