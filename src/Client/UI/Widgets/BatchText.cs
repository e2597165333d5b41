using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// A text that, below a <see cref="BatchCanvas"/>, draws with the canvas's material: its font texture goes
/// into the material's text slot and its vertices carry uv1 (1, 1) to pick that slot.
/// </summary>
public class BatchText : Text
{
    public override Material? material
    {
        get
        {
            if (BatchCanvas.Above(sceneObject) is not { } batch)
                return base.material;
            var mat = batch.material!;
            mat.SetTexture("_TextTex", base.mainTexture);
            return mat;
        }
        set => base.material = value;
    }

    public override Texture mainTexture => BatchCanvas.Above(sceneObject) is not null ? s_WhiteTexture : base.mainTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        BatchMarks.Set(vh, Vector2.one);
    }
}
