namespace TarnEngine.Hosting;

/// <summary>
/// The sound output: voices the engine's audio layer starts, adjusts and stops. Whether a voice is
/// still playing is the engine's business (it counts time on its own clock), never the device's.
/// Main thread only.
/// </summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning on a new voice, silent until <see cref="SetVoice"/>; 0 when no voice could be made.</summary>
    int StartVoice(AudioClip clip, bool loop) => 0;

    /// <summary>Volume 0..1, pitch as a speed factor, pan −1 (left) .. 1 (right).</summary>
    void SetVoice(int voice, float volume, float pitch, float pan)
    {
    }

    void PauseVoice(int voice, bool paused)
    {
    }

    /// <summary>Stops a voice and frees it; an unknown or already stopped voice is ignored.</summary>
    void StopVoice(int voice)
    {
    }

    /// <summary>The gain over everything (0 when no listener hears).</summary>
    void SetMasterVolume(float volume)
    {
    }

    /// <summary>Once per frame after the voices were set: feeds streamed voices.</summary>
    void Update()
    {
    }
}
