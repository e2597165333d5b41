using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarn.Tests.Shared;

/// <summary>
/// Records the test sound server's null sink (scripts/pulse-server.sh) through parec: what every
/// client of the server plays, mixed, as 48 kHz stereo floats, from the moment the recording starts.
/// The sink is paced by the server's clock, so samples arrive in real time.
/// </summary>
internal sealed class PulseCapture : IDisposable
{
    /// <summary>What counts as silence: below a ten-thousandth of full scale.</summary>
    public const float Silence = 1e-4f;
    public const int Rate = 48_000;
    public const int Channels = 2;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly Process parec;
    private readonly Thread reader;
    private readonly List<float> samples = [];
    private readonly object gate = new();
    private bool ended;

    internal static string? Unavailable =>
        !OperatingSystem.IsLinux() ? "The test sound server is a Linux PulseAudio server."
        : string.IsNullOrEmpty(Sink) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            ? "No test sound server: the audio-output tests record the null sink ./test.sh starts (scripts/pulse-server.sh)."
            : null;

    private static string? Sink => Environment.GetEnvironmentVariable("TARN_PULSE_SINK");

    /// <summary>Starts recording and returns once the first samples (the sink's silence) have come in.</summary>
    public PulseCapture()
    {
        TestSetup.Require(Unavailable);
        var start = new ProcessStartInfo("parec")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { $"--device={Sink}.monitor", "--format=float32le", $"--rate={Rate}", $"--channels={Channels}", "--raw", "--latency-msec=20" })
            start.ArgumentList.Add(arg);
        parec = Process.Start(start)!;
        parec.ErrorDataReceived += (_, _) => { };
        parec.BeginErrorReadLine();
        reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        reader.Start();
        WaitFor(() => { }, _ => true, "the recording's first samples");
    }

    /// <summary>Frames (stereo pairs) recorded so far.</summary>
    public int Frames
    {
        get
        {
            lock (gate)
                return samples.Count / Channels;
        }
    }

    /// <summary>The frames recorded from <paramref name="frame"/> on, interleaved.</summary>
    public float[] From(int frame)
    {
        lock (gate)
            return samples.GetRange(frame * Channels, samples.Count - frame * Channels).ToArray();
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds for the frames recorded after this call, and returns
    /// them. Waits on the recording's own signal between steps; the patience only ends a stuck server.
    /// </summary>
    public float[] WaitFor(Action step, Func<float[], bool> done, string what)
    {
        int from = Frames;
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            step();
            var fresh = From(from);
            if (fresh.Length > 0 && done(fresh))
                return fresh;
            lock (gate)
            {
                Assert.False(ended, $"parec ended while waiting for {what}");
                Assert.True(Stopwatch.GetElapsedTime(started) < Patience, $"no {what} within {Patience.TotalSeconds} s");
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(10));
            }
        }
    }

    /// <summary>Steps until <paramref name="frames"/> frames are recorded, and when <paramref name="audible"/> that many that are not silent.</summary>
    public float[] Record(Action step, int frames, bool audible) =>
        WaitFor(step, s => (audible ? Audible(s) : s.Length / Channels) >= frames,
            $"{frames} {(audible ? "audible " : "")}frames");

    /// <summary>Steps until <paramref name="frames"/> silent frames in a row have been recorded; returns everything since the call.</summary>
    public float[] UntilSilent(Action step, int frames) =>
        WaitFor(step, s => TrailingSilence(s) >= frames, $"{frames} silent frames in a row");

    /// <summary>Frames with a channel above silence.</summary>
    public static int Audible(float[] s)
    {
        int n = 0;
        for (int i = 0; i + 1 < s.Length; i += Channels)
            if (MathF.Abs(s[i]) > Silence || MathF.Abs(s[i + 1]) > Silence)
                n++;
        return n;
    }

    public static int TrailingSilence(float[] s)
    {
        int n = 0;
        for (int i = s.Length - Channels; i >= 0 && MathF.Abs(s[i]) <= Silence && MathF.Abs(s[i + 1]) <= Silence; i -= Channels)
            n++;
        return n;
    }

    /// <summary>The median size of the samples that are not silent; 0 when all are.</summary>
    public static float Level(float[] s)
    {
        var heard = s.Select(MathF.Abs).Where(v => v > Silence).Order().ToArray();
        return heard.Length == 0 ? 0f : heard[heard.Length / 2];
    }

    /// <summary>
    /// The amplitude of the sine at <paramref name="hertz"/> in the left channel's last
    /// <paramref name="frames"/> frames (Goertzel; a full-scale sine gives 1).
    /// </summary>
    public static float Tone(float[] s, float hertz, int frames)
    {
        int n = System.Math.Min(frames, s.Length / Channels);
        int first = s.Length / Channels - n;
        double w = 2 * System.Math.PI * hertz / Rate, coeff = 2 * System.Math.Cos(w), q1 = 0, q2 = 0;
        for (int i = 0; i < n; i++)
        {
            double q0 = coeff * q1 - q2 + s[(first + i) * Channels];
            q2 = q1;
            q1 = q0;
        }
        double power = q1 * q1 + q2 * q2 - coeff * q1 * q2;
        return (float)(2 * System.Math.Sqrt(System.Math.Max(power, 0)) / n);
    }

    private void Read()
    {
        var stream = parec.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        int kept = 0;
        while (true)
        {
            int n = stream.Read(buffer, kept, buffer.Length - kept);
            lock (gate)
            {
                if (n <= 0)
                {
                    ended = true;
                    Monitor.PulseAll(gate);
                    return;
                }
                kept += n;
                int whole = kept / 4 * 4;
                samples.AddRange(MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, whole)).ToArray());
                Buffer.BlockCopy(buffer, whole, buffer, 0, kept - whole);
                kept -= whole;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        if (!parec.HasExited)
            parec.Kill();
        // The deadlines only end a hung run.
        parec.WaitForExit(Patience);
        reader.Join(Patience);
        parec.Dispose();
    }
}
