using TarnEngine;
using TarnEngine.Rendering;

namespace Quarnel.UI;

/// <summary>The grey look of one client world: the material twins, the grey material's loader and the shaders looked up once.</summary>
internal sealed class UIGreyState
{
    public readonly Dictionary<Material, Material> Default2Gray = [];
    public readonly Dictionary<Material, Material> Gray2Default = [];
    public LoaderFile? Loader;
    public Shader? CustomShader;
    public Shader? DefaultShader;
    public bool Looked;

    /// <summary>Gives the shared grey-capable material; by default loaded once through the loader pool.</summary>
    public Func<Material?> GreyMaterialSource = UIGrey.LoadGreyMaterial;
}
