/*
 * Fires one-shot sounds as the cutscene's steps pass their start times. Begin has to run first,
 * because it finds or adds the audio source that Advance and Finish work on; without one, both do
 * nothing.
 */
using TarnEngine;

namespace Tarn.Platform.Cutscenes;

/// <summary>Plays clip <c>clips[i]</c> at <c>starts[i]</c> on the track's own audio source; a skip silences it.</summary>
public class AudioTrack : CutsceneTrack
{
    private AudioSource? source;

    [SerializeField]
    public List<float>? starts { get; set; }

    [SerializeField]
    public List<AudioClip>? clips { get; set; }

    [SerializeField]
    public float volume { get; set; } = 1f;

    public override float EndTime
    {
        get
        {
            float end = 0f;
            if (starts is null || clips is null)
                return end;
            // A clip counts up to its own end, so a 3-second clip at 2 gives 5; a missing clip
            // counts as its start alone.
            for (int i = 0; i < starts.Count && i < clips.Count; i++)
                end = MathF.Max(end, starts[i] + (clips[i] is { } c && c ? c.length : 0f));
            return end;
        }
    }

    protected internal override void Begin(Cutscene cutscene)
    {
        // A replay reuses the source while it is alive.
        if (source is null || !source)
        {
            source = GetComponent<AudioSource>() ?? sceneObject.AddComponent<AudioSource>();
            source.playOnAwake = false;
        }
    }

    protected internal override void Advance(Cutscene cutscene, float from, float to)
    {
        if (starts is null || clips is null || source is null || !source)
            return;
        for (int i = 0; i < starts.Count && i < clips.Count; i++)
        {
            if (Crosses(starts[i], from, to) && clips[i] is { } clip && clip)
                source.PlayOneShot(clip, volume);
        }
    }

    protected internal override void Finish(Cutscene cutscene, bool skipped)
    {
        // Only a skip cuts the sound; a normal end leaves clips that are still sounding alone.
        if (skipped && source is not null && source)
            source.Stop();
    }
}
