using System.Text.Json;
using TarnEngine;

namespace VeskFramework;

/// <summary>A scene's look through the four periods of the day.</summary>
public sealed class SceneDayNightProfile
{
    private bool _isDirty;

    public TimePeriod SunRise { get; set; } = new();

    public TimePeriod HighNoon { get; set; } = new();

    public TimePeriod SunSet { get; set; } = new();

    public TimePeriod MidNight { get; set; } = new();

    /// <summary>A negative index is SunRise; any other wraps round the four periods.</summary>
    public TimePeriod GetPeriodByIndex(int index) => index < 0 ? SunRise : (index % 4) switch
    {
        0 => SunRise,
        1 => HighNoon,
        2 => SunSet,
        _ => MidNight,
    };

    public bool IsDirty() => _isDirty;

    public void ClearDirty() => _isDirty = false;

    /// <summary>Clamps the periods' values and marks the profile edited, so the day-night system re-applies it.</summary>
    public void OnValidate()
    {
        SunRise.OnValidate();
        HighNoon.OnValidate();
        SunSet.OnValidate();
        MidNight.OnValidate();
        _isDirty = true;
    }

    /// <summary>
    /// Reads a profile from its content form: an object with "SunRise", "HighNoon", "SunSet" and
    /// "MidNight", each holding the period's fields by name (colours as [r, g, b, a], the fog mode by
    /// name); "Skybox" is an index into <paramref name="skyboxes"/>. Missing fields keep their defaults.
    /// </summary>
    /// <exception cref="FormatException">The text is no such object.</exception>
    public static SceneDayNightProfile Parse(string json, IReadOnlyList<Material?>? skyboxes)
    {
        ArgumentNullException.ThrowIfNull(json);
        var profile = new SceneDayNightProfile();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            for (var i = 0; i < 4; i++)
            {
                var name = i switch { 0 => nameof(SunRise), 1 => nameof(HighNoon), 2 => nameof(SunSet), _ => nameof(MidNight) };
                if (root.TryGetProperty(name, out var e))
                    ReadPeriod(e, profile.GetPeriodByIndex(i), skyboxes);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException("day-night profile: " + e.Message, e);
        }
        profile.OnValidate();
        profile.ClearDirty();
        return profile;
    }

    private static void ReadPeriod(JsonElement e, TimePeriod p, IReadOnlyList<Material?>? skyboxes)
    {
        foreach (var f in e.EnumerateObject())
        {
            var v = f.Value;
            switch (f.Name)
            {
                case nameof(TimePeriod.Skybox):
                    var index = v.GetInt32();
                    p.Skybox = skyboxes is not null && index >= 0 && index < skyboxes.Count ? skyboxes[index] : throw new FormatException($"skybox {index} is not in the scene's list");
                    break;
                case nameof(TimePeriod.SkyboxTintColor): p.SkyboxTintColor = ReadColor(v); break;
                case nameof(TimePeriod.SkyboxExposure): p.SkyboxExposure = v.GetSingle(); break;
                case nameof(TimePeriod.SkyboxRotation): p.SkyboxRotation = v.GetSingle(); break;
                case nameof(TimePeriod.TintColor): p.TintColor = ReadColor(v); break;
                case nameof(TimePeriod.FogFactor): p.FogFactor = v.GetSingle(); break;
                case nameof(TimePeriod.ForceFogParam): p.ForceFogParam = v.GetBoolean(); break;
                case nameof(TimePeriod.FogMode): p.FogMode = Enum.Parse<FogMode>(v.GetString()!); break;
                case nameof(TimePeriod.FogColor): p.FogColor = ReadColor(v); break;
                case nameof(TimePeriod.FogStartDist): p.FogStartDist = v.GetSingle(); break;
                case nameof(TimePeriod.FogEndDist): p.FogEndDist = v.GetSingle(); break;
                case nameof(TimePeriod.FogDensity): p.FogDensity = v.GetSingle(); break;
                default: throw new FormatException("unknown period field " + f.Name);
            }
        }
    }

    internal static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4))
            throw new FormatException("a colour is [r, g, b] or [r, g, b, a], got " + v.GetRawText());
        var a = v.GetArrayLength() == 4 ? v[3].GetSingle() : 1f;
        return new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), a);
    }
}
