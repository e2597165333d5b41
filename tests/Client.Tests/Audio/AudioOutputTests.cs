using Tarn.Tests.Shared;
using TarnEngine;
using TarnEngine.Desktop;
using TarnEngine.Hosting;
using VeskFramework;

namespace Client.Tests.Audio;

/// <summary>What the hub plays really leaves raylib's device, on ALSA's null output captured to a file.</summary>
[Collection(Tarn.Client.Tests.Assets.EngineCollection.Name)]
public sealed class AudioOutputTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    // A second of the device's stereo output.
    private const int Enough = 48_000 * 2;

    // The median size of the samples that are not silent, while the hub loops the music at a volume.
    private static float Heard(float volume)
    {
        using var capture = new AlsaCapture();
        var device = DesktopAudioDevice.Open();
        using var rig = new AudioRig();
        float[] samples;
        try
        {
            Assert.True(device.IsAvailable, "raylib's device did not open on ALSA's null output");
            rig.Env.Host.Audio = device;
            AudioHub.Init(AudioRig.Root);
            var clip = AudioClip.Create("level", 44100, 1, 44100);
            clip.SetData(Enumerable.Repeat(0.5f, clip.samples).ToArray(), 0);
            AudioHub.PlayMusic(clip, volume, "level");
            samples = capture.Record(() => rig.Step(), Enough / 2, audible: true, Patience);
        }
        finally
        {
            rig.Env.Host.Audio = rig.Device;
            (device as IDisposable)?.Dispose();
        }
        return AlsaCapture.Level(samples);
    }

    [AudioOutputFact]
    public void The_music_channels_samples_reach_the_output_at_its_volume()
    {
        float full = Heard(1f);
        float half = Heard(0.5f);
        Assert.InRange(full, 0.2f, 1f);
        Assert.InRange(full / half, 1.8f, 2.2f);
    }
}
