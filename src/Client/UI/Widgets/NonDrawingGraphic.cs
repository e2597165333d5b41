using TarnEngine.UI;

namespace VeskFramework;

/// <summary>An invisible click area: takes raycasts over its rect and never asks for a rebuild.</summary>
public class NonDrawingGraphic : Graphic
{
    public override void SetMaterialDirty()
    {
    }

    public override void SetVerticesDirty()
    {
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}
