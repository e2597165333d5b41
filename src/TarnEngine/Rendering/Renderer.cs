namespace TarnEngine.Rendering;

/// <summary>Base of the components that draw geometry: whether they draw and with which materials (one per sub-mesh).</summary>
public abstract class Renderer : Component
{
    [SerializeField] public bool enabled { get; set; } = true;

    [SerializeField] public Material?[] sharedMaterials { get; set; } = [];

    /// <summary>The first material.</summary>
    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = [value];
    }
}
