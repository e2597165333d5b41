namespace TarnEngine;

/// <summary>Work a subsystem adds to one step of the frame (tweens, animation, canvases, rendering).</summary>
public interface IFrameStep
{
    void Run();
}
