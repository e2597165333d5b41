using System.Runtime.InteropServices;

namespace TarnEngine.Desktop;

/// <summary>
/// Checks that the X display a window would open on answers. The window library does not survive a
/// display it cannot open (it goes on to draw and the process dies), so the host asks first, the way
/// that library would connect.
/// </summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    /// <summary>Null when a window can be tried; otherwise one line saying why not, naming the display.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // A desktop without X (Wayland alone) is left to the window library, which may still manage.
            return Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? null
                : "cannot open a window: no display is set (DISPLAY is empty); run under xvfb-run, or use --headless";
        }
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library here the window library cannot use X either: let it report.
            return null;
        }
        if (connection == IntPtr.Zero)
            return $"cannot open a window: the X display {display} (DISPLAY) does not answer; start it, run under xvfb-run, or use --headless";
        _ = XCloseDisplay(connection);
        return null;
    }

    [LibraryImport(Library)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
