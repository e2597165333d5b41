namespace TarnEngine.Hosting;

/// <summary>
/// Sound output for machines without a sound device (and for tests): it plays nothing but keeps
/// what each voice was told, so tests can read what would be heard.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    // Sized for the most voices it makes, so that a burst of them never grows it.
    private readonly Dictionary<int, NullVoice> voices = new(AudioSystem.MaxDeviceVoices);
    private int nextVoice;

    public bool IsAvailable => false;

    public float MasterVolume { get; private set; } = 1f;

    public int VoiceCount => voices.Count;

    public int StartVoice(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (voices.Count == AudioSystem.MaxDeviceVoices)
            return 0;
        var id = ++nextVoice;
        voices[id] = new NullVoice(clip, loop, 0f, 1f, 0f, false);
        return id;
    }

    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (voices.TryGetValue(voice, out var v))
            voices[voice] = v with { Volume = volume, Pitch = pitch, Pan = pan };
    }

    public void PauseVoice(int voice, bool paused)
    {
        if (voices.TryGetValue(voice, out var v))
            voices[voice] = v with { Paused = paused };
    }

    public void StopVoice(int voice) => voices.Remove(voice);

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public bool TryGetVoice(int voice, out NullVoice state) => voices.TryGetValue(voice, out state);

    /// <summary>The voices now playing (not paused) a clip, in start order.</summary>
    public List<NullVoice> PlayingVoices(AudioClip clip)
    {
        var list = new List<NullVoice>();
        foreach (var (id, v) in voices.OrderBy(p => p.Key))
        {
            if (v.Clip == clip && !v.Paused)
                list.Add(v);
        }
        return list;
    }

    /// <summary>What the listener would hear of every unpaused voice, summed gain (master × voice volume).</summary>
    public float AudibleGain
    {
        get
        {
            float sum = 0f;
            foreach (var v in voices.Values)
            {
                if (!v.Paused)
                    sum += v.Volume;
            }
            return sum * MasterVolume;
        }
    }
}
