using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>Writes the second texture coordinates by which the batch shader tells image vertices from text ones.</summary>
internal static class BatchMarks
{
    public static void Set(VertexHelper vh, Vector2 mark)
    {
        var v = default(UIVertex);
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.uv1 = mark;
            vh.SetUIVertex(v, i);
        }
    }
}
