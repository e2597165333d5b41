using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>An invisible click area that masks and clipping limit like any maskable graphic; its mesh is always empty.</summary>
public class Empty4Raycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}
