using TarnEngine;
using TarnEngine.Rendering;

namespace Quarnel.UI;

/// <summary>
/// Makes a model or effect inside a window draw only where a <see cref="UIMask"/> of the same layer left its
/// stencil bit, by setting the stencil values of every material under it; disabling puts the values that
/// draw everywhere.
/// </summary>
public class UIModelMask : ScriptBehaviour
{

    [SerializeField] public EMaskLayer MaskLayer { get; set; } = EMaskLayer.Layer0;

    protected override void OnEnable() => Apply();

    protected override void OnDisable() => Revert();

    public void Apply()
    {
        int layer = 1 << (int)MaskLayer;
        Set(layer, 3, layer);
    }

    public void Revert() => Set(255, 8, 255);

    private void Set(int stencil, int compare, int masks)
    {
        sceneObject.GetComponentsInChildren(true, S.Scratch);
        foreach (var r in S.Scratch)
        {
            foreach (var m in r.materials)
            {
                if (m == null || !m.HasProperty("_Stencil"))
                    continue;
                m.SetFloat("_Stencil", stencil);
                m.SetFloat("_StencilComp", compare);
                m.SetFloat("_StencilOp", 0);
                m.SetFloat("_StencilWriteMask", masks);
                m.SetFloat("_StencilReadMask", masks);
            }
        }
        S.Scratch.Clear();
    }

    private static ScratchState S => Quarnel.ClientWorld.Current.Get(static () => new ScratchState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ScratchState
    {
        public readonly List<Renderer> Scratch = [];
    }
}
