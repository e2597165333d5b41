using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// A UI mask that, besides clipping the window's graphics as the engine's mask does, leaves the stencil bit
/// of its <see cref="MaskLayer"/> set inside its area: its pop pass clears only the depth bits, so models and
/// effects drawn afterwards with a <see cref="UIModelMask"/> of the same layer show only there.
/// </summary>
public class UIMask : Mask
{
    // Depth bits 0..6 stay below the layer bits.
    private const int MaxDepth = 6;

    private Material? m_MaskMaterial;
    private Material? m_UnmaskMaterial;

    [SerializeField] public EMaskLayer MaskLayer { get; set; } = EMaskLayer.Layer0;

    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        if (!MaskEnabled())
            return baseMaterial;
        var root = MaskUtilities.FindRootSortOverrideCanvas(transform);
        int d = MaskUtilities.GetStencilDepth(transform, root);
        if (d > MaxDepth)
            return baseMaterial;
        int bit = 1 << d;
        int low = bit - 1;
        int layer = 1 << (int)MaskLayer;
        CompareFunction compare;
        int readMask, baseWriteMask;
        if (d == 0)
        {
            compare = CompareFunction.Always;
            readMask = layer - 1;
            baseWriteMask = layer - 1;
        }
        else
        {
            compare = CompareFunction.Equal;
            readMask = low;
            baseWriteMask = bit | low;
        }
        var colorMask = showMaskGraphic ? ColorWriteMask.All : 0;
        var mask = StencilMaterial.Add(baseMaterial, bit | low | layer, StencilOp.Replace, compare, colorMask, readMask, baseWriteMask | layer);
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = mask;
        var unmask = StencilMaterial.Add(baseMaterial, low, StencilOp.Replace, compare, 0, readMask, baseWriteMask);
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_UnmaskMaterial = unmask;
        var r = graphic!.canvasRenderer;
        r.popMaterialCount = 1;
        r.SetPopMaterial(unmask, 0);
        return mask;
    }

    protected override void OnDisable()
    {
        StencilMaterial.Remove(m_MaskMaterial);
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_MaskMaterial = null;
        m_UnmaskMaterial = null;
        base.OnDisable();
    }
}
