using TarnEngine.Hosting;
using TarnEngine.Rendering;

namespace TarnEngine.UI;

/// <summary>
/// Shared stencil copies of UI materials. Each distinct (base material, stencil settings) gets one
/// copy that carries the settings as the float properties "_Stencil", "_StencilComp",
/// "_StencilOp", "_StencilReadMask", "_StencilWriteMask" and "_ColorMask"; uses are counted and
/// the copy is destroyed when the last use is removed.
/// </summary>
public static class StencilMaterial
{
    private static StencilMaterialState S => EngineWorld.Current.State<StencilMaterialState>();

    internal sealed class Entry
    {
        public required Material baseMaterial;
        public required Material customMaterial;
        public required StencilState state;
        public int count;
    }


    public static Material Add(Material baseMaterial, int stencilID, StencilOp operation, CompareFunction compareFunction,
        ColorWriteMask colorWriteMask, int readMask = 255, int writeMask = 255)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        var state = new StencilState(true, stencilID, compareFunction, operation, readMask, writeMask, colorWriteMask);
        foreach (var e in S.Entries)
        {
            if (ReferenceEquals(e.baseMaterial, baseMaterial) && e.state == state)
            {
                e.count++;
                return e.customMaterial;
            }
        }

        var custom = new Material(baseMaterial) { name = $"Stencil Id:{stencilID}, Op:{operation}, Comp:{compareFunction}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask} ({baseMaterial.name})" };
        custom.SetFloat("_Stencil", stencilID);
        custom.SetFloat("_StencilOp", (int)operation);
        custom.SetFloat("_StencilComp", (int)compareFunction);
        custom.SetFloat("_StencilReadMask", readMask);
        custom.SetFloat("_StencilWriteMask", writeMask);
        custom.SetFloat("_ColorMask", (int)colorWriteMask);
        S.Entries.Add(new Entry { baseMaterial = baseMaterial, customMaterial = custom, state = state, count = 1 });
        S.States[custom] = state;
        return custom;
    }

    public static void Remove(Material? customMaterial)
    {
        if (customMaterial is null)
            return;
        for (var i = 0; i < S.Entries.Count; i++)
        {
            var e = S.Entries[i];
            if (!ReferenceEquals(e.customMaterial, customMaterial))
                continue;
            if (--e.count == 0)
            {
                S.Entries.RemoveAt(i);
                S.States.Remove(customMaterial);
                Object.DestroyImmediate(customMaterial);
            }
            return;
        }
    }

    /// <summary>The stencil settings a material draws with; materials not made here draw without a stencil test.</summary>
    internal static StencilState StateOf(Material material) =>
        S.States.TryGetValue(material, out var s) ? s : StencilState.Off;

    internal static int liveCount => S.Entries.Count;
}
