namespace TarnEngine.Hosting;

/// <summary>What the null output was last told about one voice.</summary>
public readonly record struct NullVoice(AudioClip Clip, bool Loop, float Volume, float Pitch, float Pan, bool Paused);
