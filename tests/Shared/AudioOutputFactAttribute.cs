namespace Tarn.Tests.Shared;

/// <summary>
/// A test that records what raylib's device played from the test sound server's null sink: run where
/// the test set-up starts the server, skipped in a hand run without it (which would play to the
/// desktop's own speakers and record nothing).
/// </summary>
public sealed class AudioOutputFactAttribute : FactAttribute
{
    public AudioOutputFactAttribute()
    {
        if (TestSetup.SkipUnlessPromised(PulseCapture.Unavailable) is { } reason)
            Skip = reason;
    }
}
