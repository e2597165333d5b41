namespace KrelSDK;

/// <summary>The desktop's notification service, where the launcher supplies one. Main thread only.</summary>
public interface INotificationService
{
    /// <summary>The display on the service when it answers, else null.</summary>
    INotificationDisplay? TryConnect();
}
