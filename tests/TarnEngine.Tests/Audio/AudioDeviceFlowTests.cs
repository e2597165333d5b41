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
    private const long Enough = 48_000 * 2 * 4;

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
    private static float Peak(Action<IAudioDevice> play)
    {
        using var capture = new AlsaCapture();
        var device = DesktopAudioDevice.Open();
        try
        {
            Assert.True(device.IsAvailable, "raylib's device did not open on ALSA's null output");
            play(device);
            long from = capture.Length;
            Assert.True(SpinWait.SpinUntil(() =>
            {
                device.Update();
                return capture.Length >= from + Enough;
            }, Patience), "the device wrote no samples");
        }
        finally
        {
            (device as IDisposable)?.Dispose();
        }
        var samples = capture.Samples();
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1.001f, $"not a float sample: {s}"));
        var heard = samples.Select(MathF.Abs).Where(s => s > 1e-4f).Order().ToArray();
        return heard.Length == 0 ? 0f : heard[heard.Length / 2];
    }

    [AudioDeviceFact]
    public void Silence_without_voices_and_a_played_clip_is_heard_in_proportion_to_its_volume()
    {
        Assert.Equal(0f, Peak(_ => { }));

        // A looping clip streams; a short one-shot is a sound alias.
        float Play(float volume, float master, bool loop) => Peak(d =>
        {
            d.SetMasterVolume(master);
            var voice = d.StartVoice(Level(0.5f, loop ? 1f : 5f), loop);
            Assert.NotEqual(0, voice);
            d.SetVoice(voice, volume, 1f, 0f);
        });

        float full = Play(1f, 1f, loop: true);
        float half = Play(0.5f, 1f, loop: true);
        Assert.InRange(full, 0.2f, 1f);
        Assert.InRange(full / half, 1.9f, 2.1f);
        Assert.Equal(0f, Play(1f, 0f, loop: true));
        Assert.InRange(Play(0.5f, 1f, loop: false) / half, 0.95f, 1.05f);

    }
}
