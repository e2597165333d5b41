using TarnEngine;
using TarnEngine.Rendering;

namespace Quarnel.UI;

/// <summary>
/// Sorts the renderers of its object at the window's order plus its own, so effects and models sit between
/// the window's canvas layers.
/// </summary>
public class UIRendererOrder : ScriptBehaviour
{
    private const string DefaultSortingLayer = "Default";

    private Renderer[]? _renderers;

    [SerializeField] public int order { get; set; } = 500;
    [SerializeField] public int baseOrder { get; set; }

    protected override void Awake()
    {
        _renderers = GetComponents<Renderer>();
        SetOrder(order);
    }

    protected override void OnEnable() => baseOrder = 0;

    public void SetOrder(int order)
    {
        this.order = order;
        if (_renderers == null)
            return;
        int target = order + baseOrder;
        foreach (var r in _renderers)
        {
            if (r == null || r.sortingOrder == target)
                continue;
            r.sortingLayerName = DefaultSortingLayer;
            r.sortingOrder = target;
        }
    }

    public void SetBaseOrder(int baseOrder)
    {
        this.baseOrder = baseOrder;
        SetOrder(order);
    }
}
