using TarnEngine.Rendering;

namespace TarnEngine.UI;

/// <summary>
/// A graphic that stencil masks and rect masks above it clip. Under n stencil masks it draws with
/// a stencil copy of its material that passes where the stencil holds the n mask bits.
/// </summary>
public abstract class MaskableGraphic : Graphic, IMaterialModifier
{
    private bool maskableField = true;
    private Material? maskMaterial;

    [SerializeField]
    public bool maskable
    {
        get => maskableField;
        set { if (SetField(ref maskableField, value)) SetMaterialDirty(); }
    }

    /// <summary>The stencil depth this graphic was last drawn at (0 outside every mask).</summary>
    public int stencilValue { get; private set; }

    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        var toUse = baseMaterial;
        stencilValue = 0;
        if (maskableField)
        {
            var root = MaskUtilities.FindRootSortOverrideCanvas(transform);
            stencilValue = MaskUtilities.GetStencilDepth(transform, root);
        }

        // A mask's own graphic is stencilled by the mask itself.
        var ownMask = GetComponent<Mask>();
        if (ownMask is not null && ownMask.IsActive())
            stencilValue = 0;

        Material? next = null;
        if (stencilValue > 0 && ownMask is null)
        {
            var bits = (1 << stencilValue) - 1;
            next = StencilMaterial.Add(toUse, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
            toUse = next;
        }
        StencilMaterial.Remove(maskMaterial);
        maskMaterial = next;
        return toUse;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StencilMaterial.Remove(maskMaterial);
        maskMaterial = null;
    }
}
