/*
 * Enabling writes stencil settings into the materials of the renderers below this object, and
 * disabling writes a fixed second set. Both go through Apply, which edits shared materials, so
 * other users of those materials change too.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace Quarnel.UI;

/// <summary>Masks the 3D renderers below it with a UI mask's stencil while enabled.</summary>
public class UIModelMask : ScriptBehaviour
{
    private static readonly int StencilId = Shader.PropertyToID("_Stencil");
    private static readonly int StencilCompId = Shader.PropertyToID("_StencilComp");
    private static readonly int StencilOpId = Shader.PropertyToID("_StencilOp");
    private static readonly int StencilReadId = Shader.PropertyToID("_StencilReadMask");
    private static readonly int StencilWriteId = Shader.PropertyToID("_StencilWriteMask");

    [SerializeField]
    public int MaskLayer = 7;

    private readonly List<Renderer> renderers = [];

    protected override void OnEnable()
    {
        // The layer is a bit index: 7 gives 128, used as both reference and mask. A layer above 7
        // no longer fits an eight-bit stencil.
        int value = 1 << MaskLayer;
        Apply(value, 3, value);
    }

    protected override void OnDisable() => Apply(255, 8, 255);

    private void Apply(int stencil, int comp, int mask)
    {
        sceneObject.GetComponentsInChildren(true, renderers);
        foreach (var r in renderers)
        {
            foreach (var m in r.sharedMaterials)
            {
                // Materials without a stencil property are left untouched.
                if (m is null || !m.HasProperty(StencilId))
                    continue;
                m.SetFloat(StencilId, stencil);
                m.SetFloat(StencilCompId, comp);
                m.SetFloat(StencilOpId, 0);
                m.SetFloat(StencilReadId, mask);
                m.SetFloat(StencilWriteId, mask);
            }
        }
        // The list is only a reusable buffer; clearing it drops the renderer references.
        renderers.Clear();
    }
}
