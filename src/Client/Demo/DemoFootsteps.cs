using TarnEngine;
using VeskFramework;

namespace TarnDemo;

/// <summary>Receives the walk clip's events on the demo character: each footstep plays a step sound.</summary>
public sealed class DemoFootsteps : ScriptBehaviour
{
    [SerializeField]
    public string sound { get; set; } = "Audios/SFX/tick_a.wav";

    [SerializeField]
    public float volume { get; set; } = 0.25f;

    /// <summary>Walk cycles completed; the clip's last event counts one.</summary>
    public int Laps { get; private set; }

    // Before the scripts have set the audio up (or in a scene without it) a step is silent.
    [AnimationEventCallable]
    public void footstep()
    {
        if (AudioFactory.IsInitialised)
            AudioHub.PlaySFXByPath(sound, volume);
    }

    [AnimationEventCallable]
    public void OnAnimOver() => Laps++;
}
