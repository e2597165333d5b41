using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// Describes a model's skeleton: the humanoid bones by transform name. Skinned meshes bind to the
/// skeleton by bone name, so parts made for the same skeleton fit any model that uses it.
/// Loaded from ".avatar" JSON: <c>{"humanBones": {"Head": "head", "Spine": "spine", ...}}</c>.
/// </summary>
public sealed class Avatar : Object
{
    private readonly Dictionary<HumanBodyBones, string> bones = [];

    public bool isHuman => bones.Count > 0;
    public bool isValid => true;

    /// <summary>The transform name of a humanoid bone, or null.</summary>
    public string? GetBoneName(HumanBodyBones bone) => bones.TryGetValue(bone, out var n) ? n : null;

    public void SetBoneName(HumanBodyBones bone, string? transformName)
    {
        if (string.IsNullOrEmpty(transformName))
            bones.Remove(bone);
        else
            bones[bone] = transformName;
    }

    /// <exception cref="FormatException">The JSON is malformed or names an unknown bone; the message names the asset.</exception>
    internal static Avatar Parse(string assetPath, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, AssetKinds.JsonOptions);
            var avatar = new Avatar { name = AssetFactory.Stem(assetPath) };
            if (doc.RootElement.TryGetProperty("humanBones", out var bones))
            {
                foreach (var b in bones.EnumerateObject())
                    avatar.SetBoneName(Enum.Parse<HumanBodyBones>(b.Name, false), b.Value.GetString());
            }
            return avatar;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"{assetPath}: {e.Message}", e);
        }
    }
}
