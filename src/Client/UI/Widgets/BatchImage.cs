using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// An image that, below a <see cref="BatchCanvas"/>, draws with the canvas's material: its sprite's texture
/// goes into the material's image slot and its vertices carry uv1 (0, 0) to pick that slot.
/// </summary>
public class BatchImage : Image
{
    public override Material? material
    {
        get
        {
            if (BatchCanvas.Above(sceneObject) is not { } batch)
                return base.material;
            var mat = batch.material!;
            mat.SetTexture("_ImageTex", overrideSprite?.texture ?? (Texture)s_WhiteTexture);
            return mat;
        }
        set => base.material = value;
    }

    public override Texture mainTexture => BatchCanvas.Above(sceneObject) is not null ? s_WhiteTexture : base.mainTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        BatchMarks.Set(vh, Vector2.zero);
    }
}
