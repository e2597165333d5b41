using TarnEngine;
using TarnEngine.UI;

namespace VeskFramework;

/// <summary>
/// Rewrites the second texture coordinates of its image's finished mesh as each vertex's place inside the
/// shown sprite's texture rectangle; works for every image kind.
/// </summary>
public class MaskImageHelper : BaseMeshEffect
{
    private Image? image;

    protected override void Awake() => image = GetComponent<Image>();

    public override void ModifyMesh(VertexHelper verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (!IsActive())
            return;
        var outer = Image.GeometryOf(image is not null && image ? image.overrideSprite : null).outerUV;
        var w = outer.z - outer.x;
        var h = outer.w - outer.y;
        if (w == 0f || h == 0f)
            return;
        var v = default(UIVertex);
        for (var i = 0; i < verts.currentVertCount; i++)
        {
            verts.PopulateUIVertex(ref v, i);
            v.uv1 = new Vector2((v.uv0.x - outer.x) / w, (v.uv0.y - outer.y) / h);
            verts.SetUIVertex(v, i);
        }
    }
}
