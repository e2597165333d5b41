namespace TarnEngine.Hosting;

/// <summary>Sound output for machines without a sound device (and for tests).</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
}
