using System.Text.Json;
using TarnEngine;

namespace VeskFramework;

/// <summary>The lighting characters get in a scene: the main light's intensity and three-colour ambient light.</summary>
public sealed class SceneCharLighting
{
    /// <summary>Path of the scene object carrying the main light; empty for none.</summary>
    public string mainLightPath = "";

    public float mainLightIntensity = 1f;

    public Color ambientSkyColor = new(0.905f, 0.956f, 1f, 1f);

    public Color ambientEquatorColor = new(0.788f, 0.788f, 0.788f, 1f);

    public Color ambientGroundColor = new(0.447f, 0.447f, 0.447f, 1f);

    /// <summary>Reads the content form: an object with the fields by name, colours as [r, g, b, a]; missing fields keep their defaults.</summary>
    /// <exception cref="FormatException">A field is unknown or of the wrong kind.</exception>
    internal static SceneCharLighting Read(JsonElement e)
    {
        var lighting = new SceneCharLighting();
        foreach (var f in e.EnumerateObject())
        {
            switch (f.Name)
            {
                case nameof(mainLightPath): lighting.mainLightPath = f.Value.GetString() ?? ""; break;
                case nameof(mainLightIntensity): lighting.mainLightIntensity = f.Value.GetSingle(); break;
                case nameof(ambientSkyColor): lighting.ambientSkyColor = SceneDayNightProfile.ReadColor(f.Value); break;
                case nameof(ambientEquatorColor): lighting.ambientEquatorColor = SceneDayNightProfile.ReadColor(f.Value); break;
                case nameof(ambientGroundColor): lighting.ambientGroundColor = SceneDayNightProfile.ReadColor(f.Value); break;
                default: throw new FormatException("unknown character lighting field " + f.Name);
            }
        }
        return lighting;
    }
}
