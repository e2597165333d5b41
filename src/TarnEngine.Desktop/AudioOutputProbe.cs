namespace TarnEngine.Desktop;

/// <summary>
/// Whether anything on this machine may answer raylib's audio device: a PulseAudio or PipeWire
/// server, a sound card, or an ALSA configuration someone wrote. With none, opening the device
/// would only find ALSA's defaults on nothing, so the null output is used instead.
/// </summary>
internal static class AudioOutputProbe
{
    /// <summary>
    /// What may answer, as a short phrase for the log, or null when nothing may. Off Linux the
    /// system's own audio layer is assumed to answer.
    /// </summary>
    internal static string? FindOutput(Func<string, string?> env, Func<string, bool> exists, Func<string, bool> hasSoundCard, bool isLinux)
    {
        if (!isLinux)
            return "the system's audio layer";
        if (env("PULSE_SERVER") is { Length: > 0 } server)
            return $"the sound server at PULSE_SERVER={server}";
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } runtime)
        {
            foreach (var socket in new[] { "pulse/native", "pipewire-0" })
            {
                var path = Path.Combine(runtime, socket);
                if (exists(path))
                    return $"the sound server at {path}";
            }
        }
        if (hasSoundCard("/dev/snd"))
            return "the sound card under /dev/snd";
        if (env("ALSA_CONFIG_PATH") is { Length: > 0 } alsa)
            return $"the ALSA configuration at ALSA_CONFIG_PATH={alsa}";
        foreach (var path in new[] { env("HOME") is { Length: > 0 } home ? Path.Combine(home, ".asoundrc") : null, "/etc/asound.conf" })
        {
            if (path is not null && exists(path))
                return $"the ALSA configuration at {path}";
        }
        return null;
    }

    /// <summary>What may answer on this machine, or null (File.Exists is true for a socket on Unix).</summary>
    internal static string? FindOutput() =>
        FindOutput(Environment.GetEnvironmentVariable, File.Exists, HasSoundCard, OperatingSystem.IsLinux());

    /// <summary>The log line for a machine where nothing may answer: why, and how to get sound.</summary>
    internal const string NoOutputMessage =
        "Sound is off: no sound server (PULSE_SERVER unset, no pulse/native or pipewire-0 socket in XDG_RUNTIME_DIR) " +
        "and no sound card under /dev/snd. Start PulseAudio or PipeWire, or set PULSE_SERVER to a server's address, to hear the game.";

    // Linux lists a card's playback and capture devices under /dev/snd as pcmC*.
    private static bool HasSoundCard(string dir) =>
        Directory.Exists(dir) && Directory.EnumerateFiles(dir, "pcmC*").Any();
}
