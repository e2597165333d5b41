using Tarn.Tests.Shared;
using TarnEngine.Desktop;
using TarnEngine.Hosting;

namespace TarnEngine.Tests.Audio;

public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        if (AlsaCapture.Unavailable is { } reason)
            Skip = reason;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "Audio device";
}

/// <summary>Samples really leave raylib's device: levels, not timing.</summary>
[Collection(AudioDeviceCollection.Name)]
public sealed class AudioDeviceFlowTests
{
    // The null output is not paced, so enough samples arrive quickly; the limit only guards a stuck device.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    // A second of the device's stereo output.
    private const int Enough = 48_000 * 2;

    private static AudioClip Level(float value, float seconds = 1f)
    {
        var clip = AudioClip.Create("level", (int)(44100 * seconds), 1, 44100);
        clip.SetData(Enumerable.Repeat(value, clip.samples).ToArray(), 0);
        return clip;
    }

    /// <summary>
    /// Opens the device on a fresh capture file, runs <paramref name="play"/>, and returns the level
    /// heard: the median size of the samples that are not silent (a resampled step overshoots at its edges, a median does not care).
    /// </summary>
    private static float Peak(Action<IAudioDevice> play, bool audible = true)
    {
        using var capture = new AlsaCapture();
        var device = DesktopAudioDevice.Open();
        float[] samples;
        try
        {
            Assert.True(device.IsAvailable, "raylib's device did not open on ALSA's null output");
            play(device);
            samples = capture.Record(device.Update, audible ? Enough / 2 : Enough, audible, Patience);
        }
        finally
        {
            (device as IDisposable)?.Dispose();
        }
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1.001f, $"not a float sample: {s}"));
        return AlsaCapture.Level(samples);
    }

    [AudioDeviceFact]
    public void Silence_without_voices_and_a_played_clip_is_heard_in_proportion_to_its_volume()
    {
        Assert.Equal(0f, Peak(_ => { }, audible: false));

        // A looping clip streams; a short one-shot is a sound alias.
        float Play(float volume, float master, bool loop) => Peak(d =>
        {
            d.SetMasterVolume(master);
            var voice = d.StartVoice(Level(0.5f, loop ? 1f : 5f), loop);
            Assert.NotEqual(0, voice);
            d.SetVoice(voice, volume, 1f, 0f);
        }, audible: master > 0f);

        float full = Play(1f, 1f, loop: true);
        float half = Play(0.5f, 1f, loop: true);
        Assert.InRange(full, 0.2f, 1f);
        Assert.InRange(full / half, 1.9f, 2.1f);
        Assert.Equal(0f, Play(1f, 0f, loop: true));
        Assert.InRange(Play(0.5f, 1f, loop: false) / half, 0.95f, 1.05f);

    }
}
