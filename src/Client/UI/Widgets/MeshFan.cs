using TarnEngine;
using TarnEngine.UI;

/// <summary>
/// The centre and sprite mapping of a fan mesh over an image's rectangle: vertices are given as offsets from
/// the rectangle's centre and take the uv the sprite, stretched over the whole rectangle, has there.
/// </summary>
internal readonly record struct MeshFan(float VertexCenterX, float VertexCenterY, float UvCenterX, float UvCenterY, float UvScaleX, float UvScaleY, float Width)
{
    public static MeshFan Measure(Image image)
    {
        var rt = image.rectTransform!;
        var rect = rt.rect;
        float w = rect.width, h = rect.height;
        var pivot = rt.pivot;
        var uv = Image.GeometryOf(image.overrideSprite).outerUV;
        return new MeshFan(w * (0.5f - pivot.x), h * (0.5f - pivot.y), (uv.z + uv.x) / 2f, (uv.w + uv.y) / 2f, (uv.z - uv.x) / w, (uv.w - uv.y) / h, w);
    }

    public void AddVertex(VertexHelper verts, float x, float y, Color32 color) =>
        verts.AddVert(new Vector3(VertexCenterX + x, VertexCenterY + y, 0f), color, new Vector2(UvScaleX * x + UvCenterX, UvScaleY * y + UvCenterY),
            Vector2.zero, Vector3.zero, Vector4.zero);

    public void Deconstruct(out float vertexCenterX, out float vertexCenterY, out float uvCenterX, out float uvCenterY, out float uvScaleX, out float uvScaleY)
    {
        vertexCenterX = VertexCenterX;
        vertexCenterY = VertexCenterY;
        uvCenterX = UvCenterX;
        uvCenterY = UvCenterY;
        uvScaleX = UvScaleX;
        uvScaleY = UvScaleY;
    }
}
