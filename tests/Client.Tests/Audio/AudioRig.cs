/*
 * Sets up a headless world in which the audio hub can be tested without a sound card. The
 * constructor puts a NullAudioDevice on the environment's host, bundles generated clips, the
 * source prefab and the mixer, then writes the manifest and starts the clip factory. It does not
 * call AudioHub.Init, so a test that needs the hub's sources passes Root to it. Step advances
 * frames, and Heard reads the volumes of the voices Device is playing for a clip.
 */
using System.Text;
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Hosting;
using VeskFramework;

namespace Client.Tests.Audio;

/// <summary>
/// The loader environment with a recording audio device, frames of 0.1 s, a listener, and bundles of a few
/// short clips, the audio root template and a mixer; the hub and the clip cache start fresh.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public const string Root = "audio/AudioSourceRoot.prefab.json";
    public const string Mixer = "audio/main.mixer.json";

    /// <summary>
    /// Env and Device are property initializers, so both exist before this body runs. A new bundle
    /// belongs above WriteManifest, which follows the last AddBundle.
    /// </summary>
    public AudioRig()
    {
        Tweens.Clear();
        Env.Host.Audio = Device;
        Env.Host.FrameStep = 0.1f;
        new SceneObject("ears").AddComponent<AudioListener>();
        foreach (var (name, seconds) in new[] { ("a", 1f), ("b", 1f), ("c", 1f), ("short", 0.3f) })
            Env.AddBundle($"sounds/{name}.wav.k", [], ($"sounds/{name}.wav", Wav(seconds)));
        Env.AddBundle("sounds/notaclip.png.k", [], ("sounds/notaclip.png", LoaderEnvironment.Png(2, 2)));
        Env.AddBundle(Root + ".k", [], (Root, Encoding.UTF8.GetBytes("""
            {"name": "AudioSourceRoot", "children": [
              {"name": "MusicSource", "components": [{"type": "TarnEngine.AudioSource", "playOnAwake": false}]},
              {"name": "SFXSource", "components": [{"type": "TarnEngine.AudioSource", "playOnAwake": false}]},
              {"name": "UISFXSource", "components": [{"type": "TarnEngine.AudioSource", "playOnAwake": false}]},
              {"name": "VoiceSource", "components": [{"type": "TarnEngine.AudioSource", "playOnAwake": false}]},
              {"name": "NoiseSource", "components": [{"type": "TarnEngine.AudioSource", "playOnAwake": false}]}]}
            """)));
        // Music is set to 0.5 and SFX gives no volume. The output test relies on this when it
        // expects equal tones on Music and SFX to come out near 1 to 2.
        Env.AddBundle(Mixer + ".k", [], (Mixer, Encoding.UTF8.GetBytes("""
            {"name": "Master", "children": [{"name": "Music", "volume": 0.5}, {"name": "SFX", "children": [{"name": "UI", "volume": 0.5}]}]}
            """)));
        Env.WriteManifest();
        AudioFactory.Init();
    }

    public LoaderEnvironment Env { get; } = new();

    public NullAudioDevice Device { get; } = new();

    public static AudioHub Hub => AudioHub.instance;

    /// <summary>A silent 16-bit mono WAV of 1000 samples a second.</summary>
    public static byte[] Wav(float seconds)
    {
        int samples = (int)(1000 * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 36 bytes of headers plus two bytes a sample. For
        // 0.3 s that is 300 samples, 600 data bytes and a size of 636.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(1000);
        w.Write(2000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        // Ten samples up and ten down repeat every 20, a 50 Hz square wave at 1000 samples a
        // second.
        for (int i = 0; i < samples; i++)
            w.Write((short)(i % 20 < 10 ? 3000 : -3000));
        w.Flush();
        return ms.ToArray();
    }

    public void Step(int frames = 1) => Env.Step(frames);

    /// <summary>Volumes of the device voices now playing the source's clip.</summary>
    public float[] Heard(AudioClip clip) => Device.PlayingVoices(clip).Select(v => v.Volume).ToArray();

    public void Dispose()
    {
        Tweens.Clear();
        Env.Dispose();
    }
}
