namespace TarnEngine.UI;

/// <summary>A graphic that draws nothing and only takes raycasts over its rect; masks limit it like any maskable graphic.</summary>
public class RaycastArea : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}
