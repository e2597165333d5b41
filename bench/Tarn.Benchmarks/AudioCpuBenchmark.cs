using System.Diagnostics;
using System.Globalization;
using TarnEngine;
using TarnEngine.Desktop;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Tarn.Benchmarks;

/// <summary>
/// The CPU time sound costs a run that plays in real time, as the tests do: the same engine scene
/// (music streaming, 16 looping 3D sources, a UI one-shot twice a second) stepped at 60 frames per
/// second of wall time, once on the null output and once on raylib's device into the sound server,
/// alternating. CPU time is this process's (the mixer and the server connection are its threads) plus
/// the server's, read from /proc when TARN_PULSE_PID names it (scripts/pulse-server.sh sets it).
/// </summary>
internal static class AudioCpuBenchmark
{
    public static void Run(double seconds, int rounds)
    {
        EngineLog.sink = null;
        Application.dataRoot = Path.Combine(Path.GetTempPath(), "tarn-bench");
        int? server = int.TryParse(Environment.GetEnvironmentVariable("TARN_PULSE_PID"), out var pid) ? pid : null;
        var ratios = new List<double>();
        Console.WriteLine($"{seconds} s at 60 fps per run; server CPU {(server is null ? "not counted (no TARN_PULSE_PID)" : "counted")}");
        for (int round = 0; round < rounds; round++)
        {
            double off = Measure(audio: false, seconds, server);
            double on = Measure(audio: true, seconds, server);
            ratios.Add(on / off);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}: audio off {off:F2} s CPU, audio on {on:F2} s CPU, on/off {on / off:F3}"));
        }
        ratios.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median on/off {ratios[ratios.Count / 2]:F3} (min {ratios[0]:F3}, max {ratios[^1]:F3})"));
    }

    private static double Measure(bool audio, double seconds, int? server)
    {
        var device = audio ? DesktopAudioDevice.Open() : new NullAudioDevice();
        if (audio && device is not DesktopAudioDevice)
            throw new InvalidOperationException("raylib's audio device did not open: run under a sound server (scripts/pulse-server.sh).");
        var engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()) { Audio = device });
        try
        {
            var ui = Scene(device);
            int frames = (int)(seconds * 60);
            var cpu0 = Cpu(server);
            var clock = Stopwatch.StartNew();
            for (int frame = 0; frame < frames; frame++)
            {
                if (frame % 30 == 0)
                    ui.Play();
                AudioSystem.Update(device, 1f / 60f);
                device.Update();
                // Paced like a window at 60 fps: the run lasts as long in wall time however fast it is.
                var wait = TimeSpan.FromSeconds((frame + 1) / 60.0) - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
            }
            return Cpu(server) - cpu0;
        }
        finally
        {
            engine.Shutdown();
            (device as IDisposable)?.Dispose();
        }
    }

    private static AudioSource Scene(IAudioDevice device)
    {
        new SceneObject("listener").AddComponent<AudioListener>();
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.clip = Tone(30f, 220f);
        music.loop = true;
        music.Play();
        for (int i = 0; i < 16; i++)
        {
            var so = new SceneObject("source" + i);
            so.transform.position = new Vector3(MathF.Cos(i), 0f, MathF.Sin(i)) * (1 + i % 5);
            var s = so.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.clip = Tone(2f, 300f + 20f * i);
            s.loop = true;
            s.spatialBlend = 1f;
            s.Play();
        }
        var ui = new SceneObject("ui").AddComponent<AudioSource>();
        ui.playOnAwake = false;
        ui.clip = Tone(0.1f, 1000f);
        return ui;
    }

    private static AudioClip Tone(float seconds, float hertz)
    {
        var clip = AudioClip.Create("tone", (int)(44100 * seconds), 1, 44100);
        var data = new float[clip.samples];
        for (int i = 0; i < data.Length; i++)
            data[i] = 0.1f * MathF.Sin(2 * MathF.PI * hertz * i / 44100);
        clip.SetData(data, 0);
        return clip;
    }

    // This process's CPU seconds, plus the server's (utime and stime in clock ticks, fields 14 and 15 of /proc/PID/stat).
    private static double Cpu(int? server)
    {
        double own = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        if (server is not int pid)
            return own;
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return own + ticks / 100.0;
    }
}
