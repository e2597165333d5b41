using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// A tree of mixer groups loaded as one asset (".mixer.json"):
/// <c>{"name": "Master", "volume": 1, "children": [{"name": "Music"}, {"name": "SFX", "children": [{"name": "UI"}]}]}</c>.
/// Its groups are its sub-assets, so a template names one by the mixer's path and the group's name
/// (the first group in tree order with that name).
/// </summary>
public class AudioMixer : Object, ISubAssetContainer
{
    private readonly List<AudioMixerGroup> groups = [];

    private AudioMixer()
    {
    }

    /// <summary>The root group.</summary>
    public AudioMixerGroup masterGroup => groups[0];

    /// <summary>Every group, parents before their children, siblings in file order.</summary>
    public IReadOnlyList<AudioMixerGroup> allGroups => groups;

    IEnumerable<Object> ISubAssetContainer.GetSubAssets() => groups;

    /// <summary>
    /// The groups whose path contains <paramref name="subPath"/> as whole segments ("SFX" finds
    /// "Master/SFX" and "Master/SFX/UI", not "Master/SFXLoud"), in tree order; an empty sub-path finds all.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath))
            return [.. groups];
        var sub = subPath.Trim('/').Split('/');
        var found = new List<AudioMixerGroup>();
        foreach (var g in groups)
        {
            if (g.MatchesSubPath(sub))
                found.Add(g);
        }
        return [.. found];
    }

    /// <summary>Builds a mixer in code: a root group named <paramref name="masterName"/>.</summary>
    public static AudioMixer Create(string name, string masterName = "Master")
    {
        var mixer = new AudioMixer { name = name ?? "" };
        mixer.groups.Add(new AudioMixerGroup(mixer, null, CheckName(masterName, "the root group"), 1f));
        return mixer;
    }

    /// <summary>Adds a child group under <paramref name="parent"/>.</summary>
    public AudioMixerGroup AddGroup(AudioMixerGroup parent, string name, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.audioMixer != this)
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, parent, CheckName(name, parent.path), volume);
        // Keep tree order: after the parent's last descendant.
        int at = groups.IndexOf(parent) + 1;
        while (at < groups.Count && IsBelow(groups[at], parent))
            at++;
        groups.Insert(at, group);
        return group;
    }

    /// <exception cref="FormatException">The JSON is not a mixer; the message names the asset and the place.</exception>
    internal static AudioMixer Parse(string path, string name, byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, AssetKinds.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{path}: not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            var mixer = Create(name, GroupName(path, root, "the root group"));
            mixer.masterGroup.volume = GroupVolume(path, root, mixer.masterGroup.path);
            mixer.ReadChildren(path, root, mixer.masterGroup);
            return mixer;
        }
    }

    private void ReadChildren(string file, JsonElement element, AudioMixerGroup parent)
    {
        if (!element.TryGetProperty("children", out var children))
            return;
        if (children.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{file}: {parent.path}: \"children\" must be an array");
        foreach (var child in children.EnumerateArray())
        {
            var childName = GroupName(file, child, parent.path);
            foreach (var existing in parent.childGroups)
            {
                if (existing.name == childName)
                    throw new FormatException($"{file}: {parent.path} has two groups named \"{childName}\"");
            }
            var group = AddGroup(parent, childName, GroupVolume(file, child, parent.path + "/" + childName));
            ReadChildren(file, child, group);
        }
    }

    private static string GroupName(string file, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(n.GetString()) || n.GetString()!.Contains('/'))
            throw new FormatException($"{file}: {where}: every group needs a \"name\" without '/'");
        return n.GetString()!;
    }

    private static float GroupVolume(string file, JsonElement e, string where)
    {
        if (!e.TryGetProperty("volume", out var v))
            return 1f;
        if (v.ValueKind != JsonValueKind.Number || v.GetSingle() is < 0f or > 1f)
            throw new FormatException($"{file}: {where}: \"volume\" must be a number from 0 to 1");
        return v.GetSingle();
    }

    private static string CheckName(string name, string where)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/'))
            throw new ArgumentException($"A group under {where} needs a name without '/'.", nameof(name));
        return name;
    }

    private static bool IsBelow(AudioMixerGroup g, AudioMixerGroup ancestor)
    {
        for (var p = g.parent; p is not null; p = p.parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }
}
