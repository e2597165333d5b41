using BenchmarkDotNet.Attributes;
using TarnEngine;
using TarnEngine.Desktop;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Tarn.Benchmarks;

/// <summary>
/// The main-thread audio step with 64 playing sources: 48 looping 3D sources spread around a listener
/// that moves every frame (so every voice gets a new gain and pan), 15 looping 2D sources, and one
/// streamed music track, all routed through a three-level mixer. Mixing itself runs on the device's thread.
/// The baseline starts the same 64 voices on the same device and gives each its gain and pan from a plain
/// loop every frame (the same distance attenuation and pan, the group volumes folded in by hand).
/// </summary>
[MemoryDiagnoser]
public class AudioUpdateBenchmark
{
    private Engine engine = null!;
    private IAudioDevice device = null!;
    private Transform listener = null!;
    private int frame;
    private readonly Vector3[] positions = new Vector3[63];
    private readonly int[] voices = new int[64];

    /// <summary>"null": the engine's null output; "raylib": raylib's device (without a desktop's sound server, the null sink of scripts/pulse-server.sh).</summary>
    [Params("null", "raylib")]
    public string Device { get; set; } = "null";

    [GlobalSetup(Target = nameof(AudioStep))]
    public void Setup()
    {
        EngineLog.sink = null;
        Application.dataRoot = Path.Combine(Path.GetTempPath(), "tarn-bench");
        device = Device == "raylib" ? DesktopAudioDevice.Open() : new NullAudioDevice();
        if (Device == "raylib" && !device.IsAvailable)
            throw new InvalidOperationException("raylib's audio device did not open: run under a sound server (scripts/pulse-server.sh dotnet run ...).");
        var host = new HeadlessHost(new RaylibGlyphRasteriser()) { Audio = device };
        engine = Engine.Start(host);

        var mixer = AudioMixer.Create("bench");
        var sfx = mixer.AddGroup(mixer.masterGroup, "SFX", 0.8f);
        var world = mixer.AddGroup(sfx, "World", 0.9f);
        var music = mixer.AddGroup(mixer.masterGroup, "Music", 0.7f);

        listener = new SceneObject("listener").transform;
        listener.sceneObject.AddComponent<AudioListener>();
        var shortClip = Tone(2f);
        for (int i = 0; i < 63; i++)
        {
            var so = new SceneObject("source" + i);
            float angle = i * 0.7f;
            so.transform.position = new Vector3(MathF.Cos(angle) * (1 + i % 10), 0f, MathF.Sin(angle) * (1 + i % 10));
            var s = so.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.clip = shortClip;
            s.loop = true;
            s.spatialBlend = i < 48 ? 1f : 0f;
            s.maxDistance = 12f;
            s.outputAudioMixerGroup = i < 48 ? world : sfx;
            s.Play();
        }
        var track = new SceneObject("music").AddComponent<AudioSource>();
        track.playOnAwake = false;
        track.clip = Tone(30f);
        track.loop = true;
        track.outputAudioMixerGroup = music;
        track.Play();
        for (int i = 0; i < 3; i++)
            Step();
    }

    private static AudioClip Tone(float seconds)
    {
        var clip = AudioClip.Create("tone", (int)(22050 * seconds), 1, 22050);
        var data = new float[clip.samples];
        for (int i = 0; i < data.Length; i++)
            data[i] = 0.2f * MathF.Sin(i * 0.05f);
        clip.SetData(data, 0);
        return clip;
    }

    [GlobalSetup(Target = nameof(PlainDeviceLoop))]
    public void SetupPlain()
    {
        EngineLog.sink = null;
        Application.dataRoot = Path.Combine(Path.GetTempPath(), "tarn-bench");
        device = Device == "raylib" ? DesktopAudioDevice.Open() : new NullAudioDevice();
        if (Device == "raylib" && !device.IsAvailable)
            throw new InvalidOperationException("raylib's audio device did not open: run under a sound server (scripts/pulse-server.sh dotnet run ...).");
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()) { Audio = device });
        var shortClip = Tone(2f);
        for (int i = 0; i < 63; i++)
        {
            float angle = i * 0.7f;
            positions[i] = new Vector3(MathF.Cos(angle) * (1 + i % 10), 0f, MathF.Sin(angle) * (1 + i % 10));
            voices[i] = device.StartVoice(shortClip, true);
        }
        voices[63] = device.StartVoice(Tone(30f), true);
        for (int i = 0; i < 3; i++)
            PlainDeviceLoop();
    }

    /// <summary>The baseline frame: every voice's gain (SFX 0.8, World 0.9, Music 0.7, distance 1..12) and pan sent directly.</summary>
    [Benchmark(Baseline = true)]
    public void PlainDeviceLoop()
    {
        frame++;
        var at = new Vector3(MathF.Sin(frame * 0.01f), 0f, MathF.Cos(frame * 0.01f));
        for (int i = 0; i < 63; i++)
        {
            if (i >= 48)
            {
                device.SetVoice(voices[i], 0.8f, 1f, 0f);
                continue;
            }
            var offset = positions[i] - at;
            float distance = offset.magnitude;
            float attenuation = distance <= 1f ? 1f : distance >= 12f ? 0f : 1f - (distance - 1f) / 11f;
            float pan = distance > 0.0001f ? offset.x / distance : 0f;
            device.SetVoice(voices[i], 0.72f * attenuation, 1f, pan);
        }
        device.SetVoice(voices[63], 0.7f, 1f, 0f);
        device.SetMasterVolume(1f);
        device.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Shutdown();
        (device as IDisposable)?.Dispose();
    }

    [Benchmark]
    public void AudioStep() => Step();

    private void Step()
    {
        frame++;
        listener.position = new Vector3(MathF.Sin(frame * 0.01f), 0f, MathF.Cos(frame * 0.01f));
        AudioSystem.Update(device, 1f / 60f);
    }
}
