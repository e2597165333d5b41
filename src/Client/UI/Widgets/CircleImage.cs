using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// Replaces its image's mesh by a disc, a clockwise pie sector from the rightmost point, or the lower half
/// disc with a square's top half above it, cut out of the image's sprite.
/// </summary>
public class CircleImage : BaseMeshEffect
{
    private const float TwoPi = 6.2831855f;

    /// <summary>The share of the full circle the sector covers.</summary>
    [SerializeField]
    public float fillPercent { get; set; } = 1f;

    /// <summary>Steps of a full circle.</summary>
    [SerializeField]
    public int segements { get; set; } = 30;

    [SerializeField]
    public bool IsTopRect { get; set; }

    public float uvCenterX { get; private set; }

    public float uvCenterY { get; private set; }

    public float uvScaleX { get; private set; }

    public float uvScaleY { get; private set; }

    public float vertexCenterX { get; private set; }

    public float vertexCenterY { get; private set; }

    public override void ModifyMesh(VertexHelper verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (!IsActive() || graphic is not Image image)
            return;
        verts.Clear();
        float f = IsTopRect ? 0.5f : fillPercent;
        int s = segements;
        var mapping = MeshFan.Measure(image);
        (vertexCenterX, vertexCenterY, uvCenterX, uvCenterY, uvScaleX, uvScaleY) = mapping;
        int n = (int)(f * s) + (IsTopRect ? 1 : 0);
        float r = mapping.Width * 0.5f;
        var color = (Color32)image.color;
        mapping.AddVertex(verts, 0f, 0f, color);
        for (int k = 1; k <= n; k++)
        {
            float angle = -(k - 1) * TwoPi / s;
            mapping.AddVertex(verts, r * MathF.Cos(angle), r * MathF.Sin(angle), color);
        }
        if (IsTopRect)
        {
            mapping.AddVertex(verts, -r, r, color);
            mapping.AddVertex(verts, r, r, color);
            n += 2;
        }
        for (int k = 2; k <= n; k++)
            verts.AddTriangle(k, 0, k - 1);
        // A full disc and the half disc with its square close back to the first arc vertex.
        if (n >= 1 && (fillPercent == 1f || IsTopRect))
            verts.AddTriangle(1, 0, n);
    }
}
