using TarnEngine.Hosting;
using TarnEngine.Rendering;

namespace TarnEngine.UI;

/// <summary>One engine's stencil material variants and the stencil state of each.</summary>
internal sealed class StencilMaterialState
{
    internal readonly List<StencilMaterial.Entry> Entries = [];
    internal readonly Dictionary<Material, StencilState> States = new(ReferenceEqualityComparer.Instance);
}
