using Raylib_cs;
using TarnEngine.Hosting;

namespace TarnEngine.Desktop;

/// <summary>The sound output through raylib's audio device.</summary>
internal sealed class DesktopAudioDevice : IAudioDevice, IDisposable
{
    private DesktopAudioDevice() { }

    public bool IsAvailable => Raylib.IsAudioDeviceReady();

    /// <summary>Opens the machine's sound device, or returns the null output when there is none.</summary>
    internal static IAudioDevice Open()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new DesktopAudioDevice() : new NullAudioDevice();
    }

    public void Dispose()
    {
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }
}
