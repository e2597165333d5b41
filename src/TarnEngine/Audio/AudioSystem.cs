using TarnEngine.Hosting;

namespace TarnEngine;

/// <summary>
/// The audio step of the frame: master gain from the listeners, then every playing source's voices
/// (clocks, group volumes, distance), then the device's stream feed. Main thread only.
/// </summary>
internal static class AudioSystem
{
    /// <summary>
    /// Voices a device plays at once; one asked for beyond them is not made (its source counts it through
    /// silently). The devices keep fixed tables of this size: a long frame can start a burst of one-shots
    /// together, and a table that grew for them would allocate in that frame.
    /// </summary>
    internal const int MaxDeviceVoices = 64;

    private static AudioState S => EngineWorld.Current.audio;

    /// <summary>Where sources send their voices when no engine runs (they are tracked but never heard).</summary>
    internal static IAudioDevice Detached => EngineWorld.Current.State<NullAudioDevice>();

    internal static int PlayingSourceCount => S.playing.Count;

    internal static void Add(AudioSource source) => S.playing.Add(source);

    internal static void Add(AudioListener listener) => S.listeners.Add(listener);

    internal static void Remove(AudioListener listener) => S.listeners.Remove(listener);

    /// <summary>The first active and enabled listener, or null.</summary>
    internal static AudioListener? ActiveListener
    {
        get
        {
            for (int i = 0; i < S.listeners.Count; i++)
            {
                var l = S.listeners[i];
                if (!l.isDestroyed && l.isActiveAndEnabled)
                    return l;
            }
            return null;
        }
    }

    internal static void Update(IAudioDevice device, float dt)
    {
        var s = S;
        var listener = ActiveListener;
        float master = listener is null ? 0f : AudioListener.volume;
        if (master != s.sentMaster)
        {
            device.SetMasterVolume(master);
            s.sentMaster = master;
        }
        var position = Vector3.zero;
        var right = Vector3.right;
        if (listener is not null)
        {
            var t = listener.transform;
            position = t.position;
            right = t.right;
        }
        for (int i = s.playing.Count - 1; i >= 0; i--)
        {
            if (s.playing[i].Advance(dt, device, listener is not null, position, right))
                continue;
            s.playing.RemoveAt(i);
        }
        device.Update();
    }
}
