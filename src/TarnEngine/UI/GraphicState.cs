using TarnEngine.Events;

namespace TarnEngine.UI;

/// <summary>One engine's default graphic material and texture, and the scratch of mesh rebuilds.</summary>
internal sealed class GraphicState
{
    internal Material? defaultMaterialField;
    internal Texture2D? whiteTextureField;
    internal readonly VertexHelper SharedVertexHelper = new();
    internal readonly List<Component> ModifierScratch = [];
}
