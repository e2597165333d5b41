using TarnEngine;
using Tmds.DBus.Protocol;

namespace KrelSDK;

/// <summary>
/// Shows notifications through the desktop's org.freedesktop.Notifications service on the session bus.
/// Calls are sent without waiting; the service's ids are kept so a notification shown again replaces
/// its earlier self and hiding closes what was shown. Main thread only.
/// </summary>
public sealed class DBusNotificationDisplay : INotificationDisplay, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly DBusConnection connection;
    // The service's answer for each of the game's ids on screen. Main thread only.
    private readonly Dictionary<int, Task<uint>> shown = [];

    private DBusNotificationDisplay(DBusConnection connection) => this.connection = connection;

    /// <summary>The display when a session bus and its notification service answer, else null (CI, Xvfb).</summary>
    public static INotificationDisplay? TryConnect(string? address = null, TimeSpan? wait = null)
    {
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
            return null;
        DBusNotificationDisplay? display = null;
        try
        {
            // Made and probed off the caller's context: replies must not be posted to the thread that waits for them.
            var probe = Task.Run(async () =>
            {
                display = new DBusNotificationDisplay(new DBusConnection(address));
                await display.connection.ConnectAsync().ConfigureAwait(false);
                await display.ServerName().ConfigureAwait(false);
            });
            if (!probe.Wait(wait ?? Tarn.Client.Desktop.BusWait.Call))
                throw new TimeoutException("the session bus or its notification service did not answer");
            return display;
        }
        catch (Exception e) when (e is AggregateException or TimeoutException or DBusConnectionException or DBusErrorReplyException or IOException)
        {
            EngineLog.Log("Notifications are simulated: " + e.GetBaseException().Message);
            display?.Dispose();
            return null;
        }
    }

    private Task<string> ServerName()
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "GetServerInformation", null, MessageFlags.None);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadString(), null);
    }

    /// <summary>
    /// Shows the notification; one shown again under the same id replaces the one on screen rather than
    /// stacking beside it (a repeating notification fires again under its id).
    /// </summary>
    public void Show(int id, string title, string message)
    {
        shown.TryGetValue(id, out var previous);
        shown[id] = Notify(id, title, message, previous);
    }

    // The service's id of the notification, or 0 when it was not shown. Never throws.
    private async Task<uint> Notify(int id, string title, string message, Task<uint>? previous)
    {
        var replaces = previous is null ? 0u : await previous.ConfigureAwait(false);
        try
        {
            return await connection.CallMethodAsync(NotifyMessage(replaces, title, message), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or ObjectDisposedException)
        {
            EngineLog.LogWarning($"Notification {id} not shown: {e.Message}");
            return 0;
        }
    }

    private MessageBuffer NotifyMessage(uint replaces, string title, string message)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString("Tarn");
        writer.WriteUInt32(replaces);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(message);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    public void HideAll()
    {
        var showing = shown.Values.ToArray();
        shown.Clear();
        foreach (var notification in showing)
            _ = Close(notification);
    }

    // Closes once the service has answered with its id, so a hide right after a show still closes it.
    private async Task Close(Task<uint> notification)
    {
        var id = await notification.ConfigureAwait(false);
        if (id != 0)
            connection.TrySendMessage(CloseMessage(id));
    }

    private MessageBuffer CloseMessage(uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u", MessageFlags.None);
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    public void Dispose() => connection.Dispose();
}
