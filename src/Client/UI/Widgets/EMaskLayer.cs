namespace Quarnel.UI;

/// <summary>The stencil bit a window mask leaves set for the 3D content drawn inside it.</summary>
public enum EMaskLayer
{
    Layer0 = 7,
    Layer1 = 6,
    Layer2 = 5,
}
