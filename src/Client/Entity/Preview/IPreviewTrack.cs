using TarnEngine;

namespace VeskFramework;

/// <summary>A camera track on a preview camera's parent: moves its target along the curve by track position (0 to 1).</summary>
public interface IPreviewTrack
{
    Transform? Target { get; set; }

    void SetTargetOnCurve(float t);

    void MoveTargetOnCurve(float dt);
}
