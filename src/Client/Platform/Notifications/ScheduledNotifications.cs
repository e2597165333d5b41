namespace KrelSDK;

/// <summary>The notification ids the simulated strategy scheduled in one client world.</summary>
internal sealed class ScheduledNotifications
{
    public readonly SortedSet<int> Ids = [];
}
