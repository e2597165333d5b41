namespace TarnEngine;

/// <summary>One sound an <see cref="AudioSource"/> is playing: its device voice and its time on the engine clock.</summary>
internal struct AudioVoice
{
    public int id;
    public AudioClip clip;
    public float time;
    public float scale;
    public bool loop;
    public float sentVolume;
    public float sentPitch;
    public float sentPan;
}
