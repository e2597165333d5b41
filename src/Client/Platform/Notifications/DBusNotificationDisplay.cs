namespace KrelSDK;

/// <summary>Placeholder replaced by the session-bus display.</summary>
public sealed class DBusNotificationDisplay
{
    public static INotificationDisplay? TryConnect() => null;
}
