namespace KrelSDK;

/// <summary>Where due notifications appear: the desktop's notification service, or a record of them.</summary>
public interface INotificationDisplay
{
    void Show(int id, string title, string message);

    void HideAll();
}
