using Tarn.Tests.Shared;

namespace Client.Tests.Audio;

/// <summary>A test that needs ALSA's configuration to capture what raylib's device plays.</summary>
public sealed class AudioOutputFactAttribute : FactAttribute
{
    public AudioOutputFactAttribute()
    {
        if (AlsaCapture.Unavailable is { } reason)
            Skip = reason;
    }
}
