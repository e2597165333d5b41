using System.Text.Json;
using System.Text.Json.Serialization;
using TarnEngine;

namespace Quarnel;

/// <summary>
/// A material description from which a material is rebuilt at run time. It is stored in a bundle as
/// a JSON text asset: { "MaterialName", "ShaderName", "ShaderPath", "Props": [{ "Type", "PropName",
/// "PropValue" }] }, the type by name or number.
/// </summary>
public sealed class SerializeMaterial
{
    private static readonly JsonSerializerOptions Json = new()
    {
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public string MaterialName { get; set; } = "";

    public string ShaderName { get; set; } = "";

    public string ShaderPath { get; set; } = "";

    public List<SerializeMaterialProperty> Props { get; set; } = [];

    /// <summary>The description held by a loaded asset, or null when it holds none.</summary>
    public static SerializeMaterial? FromAsset(object? asset)
    {
        if (asset is not TextAsset text || text == null)
            return null;
        try
        {
            return JsonSerializer.Deserialize<SerializeMaterial>(text.text, Json);
        }
        catch (JsonException e)
        {
            EngineLog.LogError($"The material description \"{text.name}\" is not valid: {e.Message}");
            return null;
        }
    }
}
