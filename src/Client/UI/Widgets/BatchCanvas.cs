using Quarnel;
using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// Owns the one material that the batch images and texts below it draw with, so a panel mixing images and
/// texts of one atlas and one font draws in one batch. Draws nothing itself.
/// </summary>
public class BatchCanvas : MaskableGraphic
{
    private const string ShaderName = "UI/BatchImageText";
    private Material? ownMaterial;

    /// <summary>The process-wide batch material: the batch shader's, or the default UI material without that shader.</summary>
    public static Material defaultBatchMaterial
    {
        get
        {
            if (S.s_DefaultBatchMat is null)
            {
                var shader = Shader.Find(ShaderName);
                S.s_DefaultBatchMat = shader is not null ? new Material(shader) { name = ShaderName } : defaultGraphicMaterial;
            }
            return S.s_DefaultBatchMat;
        }
    }

    /// <summary>This canvas's own copy of the batch material, made on first use.</summary>
    public override Material? material
    {
        get => ownMaterial ??= new Material(defaultBatchMaterial);
        set => base.material = value;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (GetComponent<Canvas>() is { } c && c)
            c.additionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (GetComponent<Canvas>() is { } c && c)
            c.additionalShaderChannels &= ~AdditionalCanvasShaderChannels.TexCoord1;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EngineUtils.Destroy(ownMaterial);
        ownMaterial = null;
    }

    /// <summary>The nearest batch canvas at or above an object, inactive ones included.</summary>
    internal static BatchCanvas? Above(SceneObject so) => EngineUtils.GetComponentInParent<BatchCanvas>(so, true, true);

    private static BatchCanvasState S => Quarnel.ClientWorld.Current.Get(static () => new BatchCanvasState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class BatchCanvasState
    {
        public Material? s_DefaultBatchMat;
    }
}
