using TarnEngine;
using TarnEngine.UI;

namespace VeskFramework;

/// <summary>
/// An image whose simple kind also carries each vertex's place in the control's rectangle as its second
/// texture coordinates, so a material can lay a mask texture over the whole control rather than the sprite.
/// The other kinds build as the plain image does, without a second set.
/// </summary>
public class MaskableImage : Image
{
    private static readonly Vector3 s_DefaultNormal = new(0f, 0f, -1f);
    private static readonly Vector4 s_DefaultTangent = new(1f, 0f, 0f, -1f);

    /// <summary>The simple kind, and a sliced sprite without borders, carry the second set.</summary>
    protected override void GenerateSimpleSprite(VertexHelper vh, bool lPreserveAspect) => GenerateSimpleSpriteWithUV1(vh, lPreserveAspect);

    /// <summary>
    /// The simple quad; uv1 is the vertex's offset from the pivot over the rect's size (0..1 across the rect
    /// with the pivot at its lower-left corner), or (0, 0) when the sprite's texture rectangle is empty.
    /// </summary>
    protected void GenerateSimpleSpriteWithUV1(VertexHelper vh, bool lPreserveAspect)
    {
        ArgumentNullException.ThrowIfNull(vh);
        var geometry = GeometryOf(overrideSprite);
        var rect = GetPixelAdjustedRect();
        var rt = rectTransform;
        var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        var size = rt?.rect.size ?? Vector2.zero;
        var d = ImageMesh.GetDrawingDimensions(geometry, rect, pivot, lPreserveAspect);
        var uv = geometry.outerUV;
        var withUV1 = uv.z - uv.x != 0f && uv.w - uv.y != 0f && size.x != 0f && size.y != 0f;
        Color32 c = color;
        vh.Clear();
        Add(vh, d.x, d.y, uv.x, uv.y);
        Add(vh, d.x, d.w, uv.x, uv.w);
        Add(vh, d.z, d.w, uv.z, uv.w);
        Add(vh, d.z, d.y, uv.z, uv.y);
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);

        void Add(VertexHelper h, float x, float y, float u, float v)
        {
            var uv1 = withUV1 ? new Vector2((x - size.x * pivot.x) / size.x, (y - size.y * pivot.y) / size.y) : Vector2.zero;
            h.AddVert(new Vector3(x, y, 0f), c, new Vector2(u, v), uv1, s_DefaultNormal, s_DefaultTangent);
        }
    }
}
