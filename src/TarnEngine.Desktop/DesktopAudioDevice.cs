using System.Runtime.InteropServices;
using Raylib_cs;
using TarnEngine.Hosting;

namespace TarnEngine.Desktop;

/// <summary>
/// The sound output through raylib's audio device. A short clip becomes one raylib sound, and each
/// voice an alias of it, so one-shots of the same clip overlap. A long or looping clip plays as a
/// stream that <see cref="Update"/> feeds from the decoded samples (raylib's sounds do not loop, and
/// no second full copy of long music sits in the mixer). At most <see cref="MaxVoices"/> voices play at
/// once; a voice asked for beyond them is not made, and its source counts it through silently.
/// </summary>
internal sealed unsafe class DesktopAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips at least this long (seconds) are streamed.</summary>
    internal const float StreamFromSeconds = 10f;
    private const int StreamChunkFrames = 4096;

    internal const int MaxVoices = AudioSystem.MaxDeviceVoices;

    private readonly Dictionary<AudioClip, (Sound Sound, int Version)> sounds = [];
    private readonly List<Sound> retired = [];
    private readonly Slot[] slots = new Slot[MaxVoices];
    private readonly int[] streamed = new int[MaxVoices];
    private int streamedCount;
    private int nextGeneration = 1;
    private bool disposed;

    private struct Slot
    {
        public int id;
        public AudioClip? clip;
        public bool stream;
        public bool loop;
        public bool paused;
        public Sound alias;
        public AudioStream audioStream;
        public int frame;
        public float volume, pitch, pan;
    }

    private DesktopAudioDevice() { }

    public bool IsAvailable => !disposed && Raylib.IsAudioDeviceReady();

    /// <summary>
    /// Opens raylib's device when a sound server, a sound card or an ALSA configuration may answer,
    /// and logs the backend it opened on; otherwise, or when it fails, returns the null output with one
    /// log line saying why. With nothing to answer raylib is not even tried: ALSA's defaults on nothing
    /// open no device, and an output that is not paced would keep a core mixing.
    /// </summary>
    internal static IAudioDevice Open()
    {
        if (AudioOutputProbe.FindOutput() is not { } output)
        {
            EngineLog.LogWarning(AudioOutputProbe.NoOutputMessage);
            return new NullAudioDevice();
        }
        var (backend, failure) = RaylibAudioLog.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.LogWarning($"Sound is off: raylib's audio device did not open on {output} ({failure ?? "no reason given"}).");
            return new NullAudioDevice();
        }
        EngineLog.Log($"Sound plays through {backend ?? "raylib's audio device"} ({output}).");
        return new DesktopAudioDevice();
    }

    public int StartVoice(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || clip.samples == 0)
            return 0;
        int slot = FreeSlot();
        if (slot < 0)
            return 0;
        ref var s = ref slots[slot];
        s = new Slot { id = MakeId(slot), clip = clip, loop = loop, volume = 0f, pitch = 1f, pan = 0.5f };
        if (loop || clip.length >= StreamFromSeconds)
        {
            s.stream = true;
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
            s.audioStream = Raylib.LoadAudioStream((uint)clip.frequency, 32, (uint)clip.channels);
            Feed(ref s);
            Raylib.SetAudioStreamVolume(s.audioStream, 0f);
            Raylib.PlayAudioStream(s.audioStream);
            streamed[streamedCount++] = slot;
        }
        else
        {
            s.alias = Raylib.LoadSoundAlias(SoundFor(clip));
            Raylib.SetSoundVolume(s.alias, 0f);
            Raylib.PlaySound(s.alias);
        }
        return s.id;
    }

    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (Find(voice) is not int i)
            return;
        ref var s = ref slots[i];
        // raylib pans from 1 (left) to 0 (right) with 0.5 in the middle.
        float rayPan = System.Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);
        // Each call takes the mixer's lock, so only what changed is sent.
        if (volume != s.volume)
        {
            s.volume = volume;
            if (s.stream)
                Raylib.SetAudioStreamVolume(s.audioStream, volume);
            else
                Raylib.SetSoundVolume(s.alias, volume);
        }
        if (pitch != s.pitch)
        {
            s.pitch = pitch;
            if (s.stream)
                Raylib.SetAudioStreamPitch(s.audioStream, pitch);
            else
                Raylib.SetSoundPitch(s.alias, pitch);
        }
        if (rayPan != s.pan)
        {
            s.pan = rayPan;
            if (s.stream)
                Raylib.SetAudioStreamPan(s.audioStream, rayPan);
            else
                Raylib.SetSoundPan(s.alias, rayPan);
        }
    }

    public void PauseVoice(int voice, bool paused)
    {
        if (Find(voice) is not int i || slots[i].paused == paused)
            return;
        ref var s = ref slots[i];
        s.paused = paused;
        if (s.stream)
        {
            if (paused)
                Raylib.PauseAudioStream(s.audioStream);
            else
                Raylib.ResumeAudioStream(s.audioStream);
        }
        else if (paused)
        {
            Raylib.PauseSound(s.alias);
        }
        else
        {
            Raylib.ResumeSound(s.alias);
        }
    }

    public void StopVoice(int voice)
    {
        if (Find(voice) is not int i)
            return;
        ref var s = ref slots[i];
        if (s.stream)
        {
            Raylib.StopAudioStream(s.audioStream);
            Raylib.UnloadAudioStream(s.audioStream);
            for (int k = 0; k < streamedCount; k++)
            {
                if (streamed[k] == i)
                {
                    streamed[k] = streamed[--streamedCount];
                    break;
                }
            }
        }
        else
        {
            Raylib.StopSound(s.alias);
            Raylib.UnloadSoundAlias(s.alias);
        }
        s = default;
    }

    public void SetMasterVolume(float volume)
    {
        if (IsAvailable)
            Raylib.SetMasterVolume(volume);
    }

    public void Update()
    {
        for (int k = 0; k < streamedCount; k++)
        {
            ref var s = ref slots[streamed[k]];
            if (!s.paused)
                Feed(ref s);
        }
    }

    /// <summary>
    /// Refills the stream's two buffers where the mixer has finished with them; a clip that does not
    /// loop feeds nothing after its end. At most two per call: a device that is not paced would
    /// otherwise keep the main thread feeding.
    /// </summary>
    private static void Feed(ref Slot s)
    {
        var clip = s.clip!;
        var samples = clip.rawSamples;
        int channels = clip.channels;
        int frames = clip.samples;
        for (int fed = 0; fed < 2 && Raylib.IsAudioStreamProcessed(s.audioStream); fed++)
        {
            if (s.frame >= frames)
            {
                if (!s.loop)
                    return;
                s.frame = 0;
            }
            int n = System.Math.Min(StreamChunkFrames, frames - s.frame);
            fixed (float* p = &MemoryMarshal.GetReference(samples.Slice(s.frame * channels, n * channels)))
                Raylib.UpdateAudioStream(s.audioStream, p, n);
            s.frame += n;
        }
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var cached))
        {
            if (cached.Version == clip.version)
                return cached.Sound;
            // Aliases may still play the old buffer, so it is freed only with the device.
            retired.Add(cached.Sound);
        }
        Sound sound;
        fixed (float* p = clip.rawSamples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples, // raylib counts frames here
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = (sound, clip.version);
        return sound;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].id == 0)
                return i;
        }
        return -1;
    }

    private int MakeId(int slot)
    {
        int generation = nextGeneration++ & 0x7FFF;
        if (generation == 0)
            generation = nextGeneration++ & 0x7FFF;
        return (generation << 16) | (slot + 1);
    }

    private int? Find(int voice)
    {
        int slot = (voice & 0xFFFF) - 1;
        return voice != 0 && (uint)slot < (uint)slots.Length && slots[slot].id == voice ? slot : null;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].id != 0)
                StopVoice(slots[i].id);
        }
        foreach (var (sound, _) in sounds.Values)
            Raylib.UnloadSound(sound);
        sounds.Clear();
        foreach (var sound in retired)
            Raylib.UnloadSound(sound);
        retired.Clear();
        disposed = true;
        if (Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
    }
}
