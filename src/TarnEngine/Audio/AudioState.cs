namespace TarnEngine;

/// <summary>One engine's sound: the playing sources, the listeners and the master volume.</summary>
internal sealed class AudioState
{
    internal readonly List<AudioSource> playing = [];
    internal readonly List<AudioListener> listeners = [];
    internal float sentMaster = -1f;
    internal float masterVolume = 1f;
}
