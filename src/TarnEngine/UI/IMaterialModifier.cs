namespace TarnEngine.UI;

/// <summary>A component beside a graphic that swaps the material it renders with (masks use stencil copies).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
