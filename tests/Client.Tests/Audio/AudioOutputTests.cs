using Tarn.Tests.Shared;
using TarnEngine;
using TarnEngine.Desktop;
using TarnEngine.Hosting;
using VeskFramework;

namespace Client.Tests.Audio;

/// <summary>What the hub plays really leaves raylib's device, recorded from the test sound server's null sink.</summary>
[Collection(AudioDeviceCollection.Name)]
public sealed class AudioOutputTests
{
    // A quarter second of the sink's output.
    private const int Enough = PulseCapture.Rate / 4;

    private static AudioClip Sine(float hertz, float seconds)
    {
        var clip = AudioClip.Create("sine", (int)(44100 * seconds), 1, 44100);
        clip.SetData(Enumerable.Range(0, clip.samples).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * hertz * i / 44100)).ToArray(), 0);
        return clip;
    }

    // Plays through the hub on raylib's device and returns a whole tenth of a second that the sink recorded
    // after every tone was first heard.
    private static float[] Heard(Action play, params float[] tones)
    {
        using var capture = new PulseCapture();
        var device = DesktopAudioDevice.Open();
        using var rig = new AudioRig();
        try
        {
            Assert.True(device.IsAvailable, "raylib's device did not open on the test sound server");
            rig.Env.Host.Audio = device;
            // Frames no longer than the waits between them, so a one-shot's clip outlasts the recording.
            rig.Env.Host.FrameStep = 0.01f;
            AudioHub.Init(AudioRig.Root);
            play();
            // Each tone well above the noise floor in the last tenth of a second.
            capture.WaitFor(() => rig.Step(), s => s.Length > Enough * PulseCapture.Channels
                && tones.All(t => PulseCapture.Tone(s, t, PulseCapture.Rate / 10) > 0.02f), "every tone");
            // The tenth in which a tone is first heard can hold its onset (under load the server hands over
            // larger chunks, and two sounds may start apart), which reads low: levels are read from the next tenth.
            return capture.WaitFor(() => rig.Step(),
                s => s.Length >= PulseCapture.Rate / 10 * PulseCapture.Channels, "a tenth of a second after every tone was heard");
        }
        finally
        {
            rig.Env.Host.Audio = rig.Device;
            (device as IDisposable)?.Dispose();
        }
    }

    [AudioOutputFact]
    public void The_music_channels_samples_reach_the_output_at_its_volume()
    {
        float Music(float volume) => PulseCapture.Tone(
            Heard(() => AudioHub.PlayMusic(Sine(440f, 1f), volume, "level"), 440f), 440f, PulseCapture.Rate / 10);
        float full = Music(1f);
        float half = Music(0.5f);
        Assert.InRange(full, 0.1f, 1f);
        Assert.InRange(full / half, 1.8f, 2.2f);
    }

    [AudioOutputFact]
    public void Music_and_ui_sounds_play_together_at_their_mixer_groups_levels()
    {
        // The rig's mixer: Music at 0.5, SFX at 1.
        var heard = Heard(() =>
        {
            AudioHub.SetAudioMixerGroup(AudioType.Music, AudioRig.Mixer, "Music");
            AudioHub.SetAudioMixerGroup(AudioType.UISfx, AudioRig.Mixer, "SFX");
            AudioHub.PlayMusic(Sine(440f, 1f), 1f, "music");
            AudioHub.PlayUISfx(Sine(1000f, 5f), 1, 1f);
        }, 440f, 1000f);
        float music = PulseCapture.Tone(heard, 440f, PulseCapture.Rate / 10);
        float ui = PulseCapture.Tone(heard, 1000f, PulseCapture.Rate / 10);
        Assert.InRange(music / ui, 0.45f, 0.55f);
    }
}
