namespace KrelSDK;

/// <summary>A stored notification as the manager lists it.</summary>
public sealed record PendingNotification(int Id, string Title, string Message, DateTime FireDate, bool HasFired);
