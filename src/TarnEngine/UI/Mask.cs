using TarnEngine.Rendering;

namespace TarnEngine.UI;

/// <summary>
/// Clips its children to the shape of the graphic on its object through the stencil buffer. A mask
/// at depth d (d masks above it) sets bit d inside its graphic where the bits below are set; the
/// pop pass after its children restores the stencil. Up to eight masks nest.
/// </summary>
public class Mask : UIBehaviour, ICanvasRaycastFilter, IMaterialModifier
{
    private bool showMaskGraphicField = true;
    private Material? maskMaterial;
    private Material? unmaskMaterial;

    /// <summary>Whether the mask's own graphic shows, or only clips.</summary>
    [SerializeField]
    public bool showMaskGraphic
    {
        get => showMaskGraphicField;
        set { if (SetField(ref showMaskGraphicField, value)) graphic?.SetMaterialDirty(); }
    }

    public Graphic? graphic => GetComponent<Graphic>();

    public virtual bool MaskEnabled() => IsActive() && graphic is not null;

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) =>
        !isActiveAndEnabled || rectTransform is null || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        if (!MaskEnabled())
            return baseMaterial;

        var root = MaskUtilities.FindRootSortOverrideCanvas(transform);
        var depth = MaskUtilities.GetStencilDepth(transform, root);
        if (depth >= 8)
        {
            EngineLog.LogWarning("A stencil mask nested more than eight deep clips nothing.");
            return baseMaterial;
        }

        var bit = 1 << depth;
        var colorMask = showMaskGraphicField ? ColorWriteMask.All : 0;
        Material mask, unmask;
        if (depth == 0)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colorMask);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, 0);
        }
        else
        {
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, colorMask, bit - 1, bit | (bit - 1));
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, 0, bit - 1, bit | (bit - 1));
        }

        StencilMaterial.Remove(maskMaterial);
        StencilMaterial.Remove(unmaskMaterial);
        maskMaterial = mask;
        unmaskMaterial = unmask;
        var r = graphic!.canvasRenderer;
        r.popMaterialCount = 1;
        r.SetPopMaterial(unmask, 0);
        return mask;
    }

    protected override void OnEnable()
    {
        graphic?.SetMaterialDirty();
        CanvasSystem.MarkOrderDirty();
    }

    protected override void OnDisable()
    {
        var g = graphic;
        if (g is not null)
        {
            g.SetMaterialDirty();
            g.canvasRenderer.popMaterialCount = 0;
            g.canvasRenderer.SetPopMaterial(null, 0);
        }
        StencilMaterial.Remove(maskMaterial);
        StencilMaterial.Remove(unmaskMaterial);
        maskMaterial = null;
        unmaskMaterial = null;
        CanvasSystem.MarkOrderDirty();
    }
}
