using System.Runtime.InteropServices;

namespace Tarn.Tests.Shared;

/// <summary>
/// Points ALSA's default output at its file plugin over the null output, so what raylib's device
/// plays lands in a raw file. ALSA reads ALSA_CONFIG_PATH from the native environment, which
/// .NET's own environment does not reach, hence setenv.
/// </summary>
internal sealed partial class AlsaCapture : IDisposable
{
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

    /// <summary>The samples written so far, read as the 32-bit floats raylib's device mixes in.</summary>
    public float[] Samples()
    {
        using var f = new FileStream(RawFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[f.Length / 4 * 4];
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
