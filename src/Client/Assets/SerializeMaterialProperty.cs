namespace Quarnel;

/// <summary>One material property of a run-time material description, its value encoded as text.</summary>
public sealed class SerializeMaterialProperty
{
    public enum ShaderType
    {
        Texture = 0,
        Color = 1,
        Range = 2,
        Vector = 3,
        RenderTexture = 4,
    }

    public ShaderType Type { get; set; }

    public string PropName { get; set; } = "";

    public string PropValue { get; set; } = "";
}
