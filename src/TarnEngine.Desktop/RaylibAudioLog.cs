using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TarnEngine.Desktop;

/// <summary>
/// Opens raylib's audio device while listening to raylib's log, which is the only place that names
/// the backend miniaudio chose (PulseAudio, ALSA, …) or says why none opened.
/// </summary>
internal static unsafe partial class RaylibAudioLog
{
    private const string BackendPrefix = "> Backend:";
    private static string? s_backend;
    private static string? s_failure;

    /// <summary>Opens the device; returns the backend's name, or the failure raylib logged.</summary>
    internal static (string? Backend, string? Failure) InitAudioDevice()
    {
        s_backend = s_failure = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLog);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return (s_backend, s_failure);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        const int Size = 512;
        byte* buffer = stackalloc byte[Size];
        int n = vsnprintf(buffer, Size, format, args);
        if (n < 0)
            return;
        var line = Marshal.PtrToStringUTF8((nint)buffer) ?? "";
        int at = line.IndexOf(BackendPrefix, StringComparison.Ordinal);
        if (at >= 0)
            s_backend = line[(at + BackendPrefix.Length)..].Trim();
        else if (level >= (int)TraceLogLevel.Warning && line.StartsWith("AUDIO:", StringComparison.Ordinal))
            s_failure ??= line["AUDIO:".Length..].Trim();
    }

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
