/*
 * TryConnect is the way in: it opens a bus connection, probes the service, and hands out a display
 * only after an answer. Show sends a Notify call and leaves Remember to store the id from the
 * reply; HideAll takes the stored ids and sends one CloseNotification for each. Replies can be
 * handled on another thread than the caller's, so shownIds is touched only under a lock on the
 * list itself. Whoever holds the display disposes it, which closes the connection.
 */
using TarnEngine;
using Tmds.DBus.Protocol;

namespace KrelSDK;

/// <summary>
/// Shows notifications through the desktop's org.freedesktop.Notifications service on the session bus.
/// Calls are sent without waiting; the service's ids are kept so hiding can close what was shown.
/// </summary>
public sealed class DBusNotificationDisplay : INotificationDisplay, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private static readonly TimeSpan ConnectWait = TimeSpan.FromSeconds(2);

    private readonly DBusConnection connection;
    /// <summary>
    /// Holds the ids the service assigned, not the ids callers pass to Show; CloseNotification
    /// understands only the former.
    /// </summary>
    private readonly List<uint> shownIds = [];

    private DBusNotificationDisplay(DBusConnection connection) => this.connection = connection;

    /// <summary>The display when a session bus and its notification service answer, else null (CI, Xvfb).</summary>
    public static INotificationDisplay? TryConnect(string? address = null, TimeSpan? wait = null)
    {
        // A null address means the session bus; if that is null or empty too, there is nothing to
        // probe and the answer is null.
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
            return null;
        // Declared outside the try so that the catch can dispose a connection made before the
        // probe failed or ran out of time.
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
            // Wait answers false on a timeout but throws AggregateException when the probe itself
            // fails. Throwing here sends both cases through the same catch, which logs, disposes
            // and answers null.
            if (!probe.Wait(wait ?? ConnectWait))
                throw new TimeoutException("the session bus or its notification service did not answer");
            return display;
        }
        catch (Exception e) when (e is AggregateException or TimeoutException or DBusConnectionException or DBusErrorReplyException or IOException)
        {
            // GetBaseException unwraps the AggregateException, so the log shows the real cause.
            EngineLog.Log("Notifications are simulated: " + e.GetBaseException().Message);
            display?.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Reads just the first string of the reply. TryConnect drops the value: a completed call is
    /// the proof that the service answers.
    /// </summary>
    private Task<string> ServerName()
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "GetServerInformation", null, MessageFlags.None);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadString(), null);
    }

    public void Show(int id, string title, string message)
    {
        using var writer = connection.GetMessageWriter();
        // The signature fixes the order and types of the writes below: s app name, u replaced id,
        // sss icon, title and message, as actions, a{sv} hints, i expiry. Change both together. A
        // replaced id of 0 asks for a new notification, and an expiry of -1 leaves the time to the
        // service.
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString("Tarn");
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(message);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
        writer.WriteInt32(-1);
        var call = connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
        // The task is dropped on purpose so Show need not wait; Remember catches bus failures and
        // logs them with the caller's id.
        _ = Remember(call, id);
    }

    private async Task Remember(Task<uint> call, int id)
    {
        try
        {
            var shown = await call.ConfigureAwait(false);
            lock (shownIds)
                shownIds.Add(shown);
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException)
        {
            EngineLog.LogWarning($"Notification {id} not shown: {e.Message}");
        }
    }

    public void HideAll()
    {
        uint[] ids;
        // Copying and clearing in one locked step takes each id once and keeps the lock free while
        // messages are sent.
        lock (shownIds)
        {
            ids = [.. shownIds];
            shownIds.Clear();
        }
        foreach (var shown in ids)
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u", MessageFlags.None);
            writer.WriteUInt32(shown);
            connection.TrySendMessage(writer.CreateMessage());
        }
    }

    public void Dispose() => connection.Dispose();
}
