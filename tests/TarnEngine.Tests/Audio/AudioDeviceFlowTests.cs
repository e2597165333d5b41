using Tarn.Tests.Shared;
using TarnEngine.Desktop;
using TarnEngine.Hosting;

namespace TarnEngine.Tests.Audio;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "Audio device";
}

/// <summary>What raylib's device plays, recorded from the test sound server's null sink.</summary>
[Collection(AudioDeviceCollection.Name)]
public sealed class AudioDeviceFlowTests
{
    // A quarter second of the sink's output.
    private const int Enough = PulseCapture.Rate / 4;

    private static AudioClip Level(float value, float seconds = 1f)
    {
        var clip = AudioClip.Create("level", (int)(44100 * seconds), 1, 44100);
        clip.SetData(Enumerable.Repeat(value, clip.samples).ToArray(), 0);
        return clip;
    }

    private static AudioClip Sine(float hertz, float seconds)
    {
        var clip = AudioClip.Create("sine", (int)(44100 * seconds), 1, 44100);
        clip.SetData(Enumerable.Range(0, clip.samples).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * hertz * i / 44100)).ToArray(), 0);
        return clip;
    }

    private static DesktopAudioDevice OpenDevice()
    {
        var device = DesktopAudioDevice.Open();
        Assert.True(device.IsAvailable, "raylib's device did not open on the test sound server");
        return Assert.IsType<DesktopAudioDevice>(device);
    }

    /// <summary>
    /// Opens the device, runs <paramref name="play"/>, and returns the level heard: the median size of
    /// the samples that are not silent (a resampled step overshoots at its edges, a median does not care).
    /// </summary>
    private static float Peak(Action<IAudioDevice> play, bool audible = true)
    {
        using var capture = new PulseCapture();
        using var device = OpenDevice();
        play(device);
        var samples = capture.Record(device.Update, Enough, audible);
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1.001f, $"not a float sample: {s}"));
        return PulseCapture.Level(samples);
    }

    [AudioOutputFact]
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

    [AudioOutputFact]
    public void Clips_are_heard_in_the_order_played_with_their_own_pitch_and_nothing_before_or_after()
    {
        using var capture = new PulseCapture();
        using var device = OpenDevice();
        // Nothing before the first call.
        Assert.Equal(0, PulseCapture.Audible(capture.Record(device.Update, Enough, audible: false)));

        // A one-shot at 440 Hz, then a streamed loop at 1000 Hz: each heard alone, each gone at its stop.
        foreach (var (hertz, other, loop) in new[] { (440f, 1000f, false), (1000f, 440f, true) })
        {
            var voice = device.StartVoice(Sine(hertz, loop ? 1f : 3f), loop);
            device.SetVoice(voice, 1f, 1f, 0f);
            var heard = capture.Record(device.Update, Enough, audible: true);
            // Judge the last tenth of a second, well inside the tone.
            float tone = PulseCapture.Tone(heard, hertz, PulseCapture.Rate / 10);
            Assert.InRange(tone, 0.1f, 1f);
            Assert.True(PulseCapture.Tone(heard, other, PulseCapture.Rate / 10) < tone / 20, $"{other} Hz heard while {hertz} Hz played");

            device.StopVoice(voice);
            capture.UntilSilent(device.Update, Enough);
            Assert.Equal(0, PulseCapture.Audible(capture.Record(device.Update, Enough, audible: false)));
        }
    }
}
