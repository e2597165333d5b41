using TarnEngine.UI;

namespace TarnEngine.EventSystems;

/// <summary>
/// Finds what lies under a screen point for the event system. Enabled raycasters register
/// themselves; <see cref="EventSystem.RaycastAll"/> merges their results.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>Appends the hits under <see cref="PointerEventData.position"/>, nearest first.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera results are seen through; null for overlay canvases.</summary>
    public abstract ICanvasCamera? eventCamera { get; }

    /// <summary>Orders raycasters without a camera (overlay canvases): higher first.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The outermost enabled raycaster above this one (itself when none); depths compare only under one root.</summary>
    public BaseRaycaster rootRaycaster
    {
        get
        {
            BaseRaycaster root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t.sceneObject.GetComponent<BaseRaycaster>() is { } r && r.isActiveAndEnabled)
                    root = r;
            }
            return root;
        }
    }

    protected override void OnEnable() => RaycasterManager.Add(this);

    protected override void OnDisable() => RaycasterManager.Remove(this);
}
