using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarn.Tests.Shared;

/// <summary>
/// Points ALSA's default output at its file plugin over the null output, so what raylib's device
/// plays lands in a raw file. ALSA reads ALSA_CONFIG_PATH from the native environment, which
/// .NET's own environment does not reach, hence setenv.
/// </summary>
internal sealed partial class AlsaCapture : IDisposable
{
    /// <summary>What counts as silence: below a ten-thousandth of full scale.</summary>
    public const float Silence = 1e-4f;

    private const string SystemConfig = "/usr/share/alsa/alsa.conf";
    private readonly string? previous;
    private readonly string config;

    internal static string? Unavailable =>
        !OperatingSystem.IsLinux() ? "ALSA is Linux only."
        : !File.Exists(SystemConfig) ? "No ALSA configuration (scripts/setup.sh installs libasound2-data)."
        : null;

    public AlsaCapture()
    {
        var dir = Directory.CreateTempSubdirectory("tarn-alsa-").FullName;
        RawFile = Path.Combine(dir, "out.raw");
        config = Path.Combine(dir, "asound.conf");
        File.WriteAllText(config, File.ReadAllText(SystemConfig)
            + $"\npcm.!default {{ type file; slave.pcm null; file \"{RawFile}\"; format raw }}\n");
        previous = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        Set(config);
    }

    public string RawFile { get; }

    /// <summary>
    /// Steps until the device has written <paramref name="count"/> samples after this call, and when
    /// <paramref name="audible"/> that many that are not silent: on a busy machine the device plays
    /// silence until the main thread feeds it, however many bytes it writes before. Returns every
    /// sample written meanwhile. The patience only ends a stuck device.
    /// </summary>
    public float[] Record(Action step, int count, bool audible, TimeSpan patience)
    {
        var samples = new List<float>();
        long offset = Length / 4 * 4;
        var counted = 0;
        var started = Stopwatch.GetTimestamp();
        while (counted < count)
        {
            Assert.True(Stopwatch.GetElapsedTime(started) < patience,
                $"the device wrote {counted} of {count} {(audible ? "audible " : "")}samples within {patience.TotalSeconds} s");
            step();
            var fresh = ReadFrom(offset);
            offset += fresh.Length * 4L;
            foreach (var s in fresh)
            {
                samples.Add(s);
                if (!audible || MathF.Abs(s) > Silence)
                    counted++;
            }
        }
        return [.. samples];
    }

    /// <summary>The median size of the samples that are not silent; 0 when all are.</summary>
    public static float Level(float[] samples)
    {
        var heard = samples.Select(MathF.Abs).Where(s => s > Silence).Order().ToArray();
        return heard.Length == 0 ? 0f : heard[heard.Length / 2];
    }

    // The whole samples after the offset, as the 32-bit floats raylib's device mixes in.
    private float[] ReadFrom(long offset)
    {
        if (!File.Exists(RawFile))
            return [];
        using var f = new FileStream(RawFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var length = (f.Length - offset) / 4 * 4;
        if (length <= 0)
            return [];
        var bytes = new byte[length];
        f.Position = offset;
        f.ReadExactly(bytes);
        return MemoryMarshal.Cast<byte, float>(bytes).ToArray();
    }

    public long Length => File.Exists(RawFile) ? new FileInfo(RawFile).Length : 0;

    public void Dispose()
    {
        Set(previous);
        Directory.Delete(Path.GetDirectoryName(config)!, recursive: true);
    }

    private static void Set(string? value)
    {
        Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", value);
        if (value is null)
            unsetenv("ALSA_CONFIG_PATH");
        else
            setenv("ALSA_CONFIG_PATH", value, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
