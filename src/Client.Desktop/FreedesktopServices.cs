using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using KrelSDK;
using VeskFramework;

namespace Tarn.Client.Desktop;

/// <summary>
/// What the client asks of a freedesktop.org desktop: the keyring and notifications on the session
/// bus, one sync of a whole file system, and addresses handed to xdg-open.
/// </summary>
public sealed partial class FreedesktopServices : IKeyring, INotificationService, IFileSystemSync, IUrlLauncher
{
    /// <summary>Makes these the client's desktop services; the launcher calls it once at start.</summary>
    public static void Install()
    {
        var services = new FreedesktopServices();
        KrelUtils.Keyring = services;
        DesktopNotificationManager.Service = services;
        DiskSync.FileSystem = services;
        UrlOpener.Launcher = services;
    }

    public IProtectedStore? TryOpen(IProtectedStore fallback) => SecretServiceStore.TryOpen(fallback);

    public INotificationDisplay? TryConnect() => DBusNotificationDisplay.TryConnect();

    /// <summary>May be called from any thread.</summary>
    public bool TrySyncFileSystem(string anyFile)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            using var handle = File.OpenHandle(anyFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (syncfs((int)handle.DangerousGetHandle()) == 0)
                return true;
            throw new IOException("syncfs failed with error " + Marshal.GetLastPInvokeError());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The address is xdg-open's one argument, never read by a shell.</summary>
    public bool TryLaunch(string url, [NotNullWhen(false)] out string? failure)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            failure = null;
            return true;
        }
        catch (Win32Exception e)
        {
            failure = e.Message;
            return false;
        }
    }

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int syncfs(int fd);
}
