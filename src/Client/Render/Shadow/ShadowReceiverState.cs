using TarnEngine;

namespace VeskFramework.Shadow;

/// <summary>The projected player shadow of one client world: the current controller, and the target, offset and scale it applies.</summary>
internal sealed class ShadowReceiverState
{
    public ShadowReceiverController? Controller;
    public Transform? PlayerTransform;
    public Vector3 CenterOffset;
    public float BoundScale = 1f;
}
