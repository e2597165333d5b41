using TarnEngine;
using TarnEngine.Rendering;

namespace Quarnel.UI;

/// <summary>Sorts the renderers of its object above a UI base order, on the "Default" sorting layer.</summary>
public class UIRendererOrder : ScriptBehaviour
{
    [SerializeField]
    public int order = 500;

    public int baseOrder;

    private readonly List<Renderer> renderers = [];

    public void SetBaseOrder(int baseOrder)
    {
        this.baseOrder = baseOrder;
        int target = baseOrder + order;
        sceneObject.GetComponents(renderers);
        foreach (var r in renderers)
        {
            if (r.sortingOrder == target && r.sortingLayerName == "Default")
                continue;
            r.sortingLayerName = "Default";
            r.sortingOrder = target;
        }
        renderers.Clear();
    }
}
