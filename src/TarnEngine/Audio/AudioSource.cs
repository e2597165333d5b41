using TarnEngine.Hosting;

namespace TarnEngine;

/// <summary>
/// Plays clips at its object's position. The main clip (<see cref="Play"/>) and up to
/// <see cref="MaxOneShots"/> overlapping one-shots each get a device voice; whether they still play is
/// counted on the engine clock (a clip ends when its length, divided by the pitch, has passed), not asked
/// of the device.
/// </summary>
public class AudioSource : Behaviour
{
    /// <summary>
    /// One-shots one source plays at once; a further one takes the place of the one that has played longest.
    /// A long frame fires every animation event it passed at the same instant (a walk's footsteps over
    /// several cycles), so the table has a fixed size rather than growing in whichever frame first needs more.
    /// </summary>
    internal const int MaxOneShots = 16;

    private AudioVoice main;
    private bool mainPlaying;
    private readonly AudioVoice[] oneShots = new AudioVoice[MaxOneShots];
    private int oneShotCount;
    private bool paused;
    private bool listed;
    private float volumeField = 1f;
    private float pitchField = 1f;
    private float spatialBlendField;
    private float minDistanceField = 1f;
    private float maxDistanceField = 500f;

    [SerializeField]
    public AudioClip? clip { get; set; }

    /// <summary>0..1; one-shots are heard at this times their own scale.</summary>
    [SerializeField]
    public float volume
    {
        get => volumeField;
        set => volumeField = System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed factor; a clip at pitch 2 ends in half its length.</summary>
    [SerializeField]
    public float pitch
    {
        get => pitchField;
        set => pitchField = System.Math.Clamp(value, 0.01f, 3f);
    }

    [SerializeField]
    public bool loop { get; set; }

    [SerializeField]
    public bool mute { get; set; }

    /// <summary>Plays the clip whenever the source becomes active and enabled.</summary>
    [SerializeField]
    public bool playOnAwake { get; set; } = true;

    /// <summary>0 = heard everywhere alike (2D), 1 = attenuated and panned by the listener's position (3D).</summary>
    [SerializeField]
    public float spatialBlend
    {
        get => spatialBlendField;
        set => spatialBlendField = System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance a 3D sound is at full volume.</summary>
    [SerializeField]
    public float minDistance
    {
        get => minDistanceField;
        set => minDistanceField = System.Math.Max(0f, value);
    }

    /// <summary>A 3D sound fades linearly from <see cref="minDistance"/> to silence here.</summary>
    [SerializeField]
    public float maxDistance
    {
        get => maxDistanceField;
        set => maxDistanceField = System.Math.Max(0.0001f, value);
    }

    /// <summary>The mixer group whose volume (and its parents') scales this source; null = straight to the listener.</summary>
    [SerializeField]
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>True while the main clip or a one-shot plays and the source is not paused.</summary>
    public bool isPlaying => !paused && (mainPlaying || oneShotCount > 0);

    /// <summary>Seconds into the main clip.</summary>
    public float time => mainPlaying ? main.time : 0f;

    /// <summary>Starts the clip from its beginning (a playing or paused main clip restarts; one-shots go on).</summary>
    public void Play()
    {
        if (!CanPlay("Play"))
            return;
        var device = Device;
        StopVoice(ref main, device);
        mainPlaying = false;
        if (clip is null)
            return;
        ResumeAfterPause(device);
        main = StartVoice(clip, 1f, loop, device);
        mainPlaying = true;
        List();
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> on top of whatever plays here, at <see cref="volume"/> × <paramref name="volumeScale"/>;
    /// with <see cref="MaxOneShots"/> already playing, the one that has played longest stops for it.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            EngineLog.LogWarning("PlayOneShot was called with no clip.");
            return;
        }
        if (!CanPlay("PlayOneShot"))
            return;
        var device = Device;
        ResumeAfterPause(device);
        int slot = oneShotCount < oneShots.Length ? oneShotCount++ : Longest();
        if (oneShots[slot].id != 0)
            StopVoice(ref oneShots[slot], device);
        oneShots[slot] = StartVoice(oneShot, System.Math.Max(0f, volumeScale), false, device);
        List();
    }

    private int Longest()
    {
        int longest = 0;
        for (int i = 1; i < oneShotCount; i++)
        {
            if (oneShots[i].time > oneShots[longest].time)
                longest = i;
        }
        return longest;
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        var device = Device;
        if (mainPlaying)
            StopVoice(ref main, device);
        mainPlaying = false;
        for (int i = 0; i < oneShotCount; i++)
            StopVoice(ref oneShots[i], device);
        Array.Clear(oneShots, 0, oneShotCount);
        oneShotCount = 0;
        paused = false;
    }

    /// <summary>Holds everything playing here where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (paused || !(mainPlaying || oneShotCount > 0))
            return;
        paused = true;
        SetPaused(Device, true);
    }

    public void UnPause()
    {
        if (!paused)
            return;
        paused = false;
        SetPaused(Device, false);
    }

    internal override void HandleActivated()
    {
        base.HandleActivated();
        if (enabled && playOnAwake && clip is not null)
            Play();
    }

    internal override void HandleEnabledChanged()
    {
        base.HandleEnabledChanged();
        if (isActiveAndEnabled)
        {
            if (playOnAwake && clip is not null)
                Play();
        }
        else
        {
            Stop();
        }
    }

    internal override void HandleDeactivated()
    {
        base.HandleDeactivated();
        Stop();
    }

    internal override void HandleDestroying()
    {
        Stop();
        base.HandleDestroying();
    }

    /// <summary>
    /// One frame of playback: advances the voices' clocks by <paramref name="dt"/> real seconds, ends
    /// the finished ones and sends each voice's gain (source, one-shot scale, group and distance) and pan.
    /// Returns false once nothing plays any more.
    /// </summary>
    internal bool Advance(float dt, IAudioDevice device, bool hasListener, Vector3 listenerPosition, Vector3 listenerRight)
    {
        if (owner is null || isDestroyed)
        {
            Stop();
            return false;
        }
        if (paused)
            return true;
        float gain = mute ? 0f : volumeField * (outputAudioMixerGroup is { isDestroyed: false } g ? g.effectiveVolume : 1f);
        float pan = 0f;
        if (spatialBlendField > 0f && hasListener)
        {
            var offset = transform.position - listenerPosition;
            float distance = offset.magnitude;
            float attenuation = distance <= minDistanceField ? 1f
                : distance >= maxDistanceField ? 0f
                : 1f - (distance - minDistanceField) / System.Math.Max(0.0001f, maxDistanceField - minDistanceField);
            gain *= 1f + spatialBlendField * (attenuation - 1f);
            if (distance > 0.0001f)
                pan = spatialBlendField * Vector3.Dot(offset / distance, listenerRight);
        }

        if (mainPlaying && !Step(ref main, dt, gain, pan, device))
            mainPlaying = false;
        for (int i = oneShotCount - 1; i >= 0; i--)
        {
            if (Step(ref oneShots[i], dt, gain, pan, device))
                continue;
            oneShots[i] = oneShots[--oneShotCount];
            oneShots[oneShotCount] = default;
        }
        bool any = mainPlaying || oneShotCount > 0;
        if (!any)
            listed = false;
        return any;
    }

    private bool Step(ref AudioVoice v, float dt, float gain, float pan, IAudioDevice device)
    {
        v.time += dt * pitchField;
        float length = v.clip.length;
        if (v.time >= length)
        {
            if (!v.loop || length <= 0f)
            {
                StopVoice(ref v, device);
                return false;
            }
            v.time %= length;
        }
        float volume = gain * v.scale;
        if (volume != v.sentVolume || pitchField != v.sentPitch || pan != v.sentPan)
        {
            device.SetVoice(v.id, volume, pitchField, pan);
            v.sentVolume = volume;
            v.sentPitch = pitchField;
            v.sentPan = pan;
        }
        return true;
    }

    private bool CanPlay(string what)
    {
        if (isActiveAndEnabled)
            return true;
        EngineLog.LogWarning($"{what}: the audio source on '{name}' is inactive or disabled and plays nothing.");
        return false;
    }

    private void ResumeAfterPause(IAudioDevice device)
    {
        if (!paused)
            return;
        paused = false;
        SetPaused(device, false);
    }

    private void SetPaused(IAudioDevice device, bool value)
    {
        if (mainPlaying)
            device.PauseVoice(main.id, value);
        for (int i = 0; i < oneShotCount; i++)
            device.PauseVoice(oneShots[i].id, value);
    }

    private AudioVoice StartVoice(AudioClip c, float scale, bool looping, IAudioDevice device)
    {
        // The device starts it silent; this frame's audio update sends the real gain.
        int id = device.StartVoice(c, looping);
        return new AudioVoice { id = id, clip = c, scale = scale, loop = looping, sentVolume = -1f };
    }

    private static void StopVoice(ref AudioVoice v, IAudioDevice device)
    {
        if (v.id != 0)
            device.StopVoice(v.id);
        v.id = 0;
    }

    private void List()
    {
        if (listed)
            return;
        listed = true;
        AudioSystem.Add(this);
    }

    private static IAudioDevice Device => Engine.Current?.Host.Audio ?? AudioSystem.Detached;
}
