/*
 * Gives the notification event a fixed number, fitting the int that
 * LocalNotificationAgent.SendLuaEvent takes.
 */
namespace KrelSDK;

public enum LocalNotificationEventType
{
    NotificationIDLoaded = 0,
}
