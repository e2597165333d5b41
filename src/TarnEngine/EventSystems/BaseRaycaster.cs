using TarnEngine.UI;

namespace TarnEngine.EventSystems;

/// <summary>The base of components that find what lies under a screen point for the event system.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>Orders raycasters before the camera and depth of their hits are compared.</summary>
    public abstract int sortOrderPriority { get; }

    public abstract int renderOrderPriority { get; }

    /// <summary>Appends the hits at a screen point, topmost first.</summary>
    public abstract void Raycast(Vector2 screenPoint, List<RaycastResult> resultAppendList);
}
