namespace TarnEngine;

/// <summary>One bus of an <see cref="AudioMixer"/>: every voice routed here is scaled by this group's volume and its parents'.</summary>
public class AudioMixerGroup : Object
{
    private readonly List<AudioMixerGroup> children = [];
    private readonly string[] segments;
    private float volumeField = 1f;

    internal AudioMixerGroup(AudioMixer mixer, AudioMixerGroup? parent, string name, float volume)
    {
        audioMixer = mixer;
        this.parent = parent;
        this.name = name;
        path = parent is null ? name : parent.path + "/" + name;
        segments = path.Split('/');
        volumeField = System.Math.Clamp(volume, 0f, 1f);
        parent?.children.Add(this);
    }

    public AudioMixer audioMixer { get; }

    public AudioMixerGroup? parent { get; }

    /// <summary>From the root group, joined with '/' ("Master/SFX/UI").</summary>
    public string path { get; }

    public IReadOnlyList<AudioMixerGroup> childGroups => children;

    /// <summary>This group's own gain, 0..1.</summary>
    public float volume
    {
        get => volumeField;
        set => volumeField = System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The gain a voice routed here gets: this group's volume times every parent's.</summary>
    public float effectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g is not null; g = g.parent)
                v *= g.volumeField;
            return v;
        }
    }

    /// <summary>Whether the sub-path's segments appear as a run of whole segments of this group's path.</summary>
    internal bool MatchesSubPath(string[] sub)
    {
        for (int start = 0; start + sub.Length <= segments.Length; start++)
        {
            int i = 0;
            while (i < sub.Length && string.Equals(segments[start + i], sub[i], StringComparison.Ordinal))
                i++;
            if (i == sub.Length)
                return true;
        }
        return false;
    }
}
