using System.Globalization;
using System.Net.Sockets;

namespace TarnEngine.Desktop;

/// <summary>
/// Checks that the X display a window would open on answers. The window library does not survive a
/// display it cannot open (it goes on to draw and the process dies), so the host first connects to
/// the display's socket. It does not speak X itself: loading a second X client library into the
/// process beside the window library's is not safe.
/// </summary>
internal static class X11Display
{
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
        return Answers(display) == false
            ? $"cannot open a window: the X display {display} (DISPLAY) does not answer; start it, run under xvfb-run, or use --headless"
            : null;
    }

    // "[host]:N[.S]": a local display listens on its socket in /tmp/.X11-unix (and in the abstract
    // namespace), a remote one on TCP port 6000 + N. Null when the name is of another form.
    private static bool? Answers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
            return null;
        var number = display.AsSpan(colon + 1);
        var dot = number.IndexOf('.');
        if (dot >= 0)
            number = number[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            return null;
        var host = display[..colon];
        if (host.Length == 0 || host == "unix")
        {
            var path = "/tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture);
            return Connects(new UnixDomainSocketEndPoint(path)) || Connects(new UnixDomainSocketEndPoint("\0" + path));
        }
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool Connects(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
