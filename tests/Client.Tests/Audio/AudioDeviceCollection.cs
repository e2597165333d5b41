namespace Client.Tests.Audio;

/// <summary>
/// Tests that open raylib's audio device run alone: the device is one per process, and what a test
/// records from the sound server's sink would hear every other test's playback.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "Audio device";
}
