using TarnEngine.UI;

namespace TarnEngine.Tests.UI;

/// <summary>A graphic whose fill leaves the vertex helper as it finds it, as a text without glyphs to draw does.</summary>
internal sealed class SilentGraphic : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
    }
}
