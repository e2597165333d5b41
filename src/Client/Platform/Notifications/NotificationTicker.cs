using TarnEngine;

namespace KrelSDK;

/// <summary>Drives the desktop notification scheduler once a frame.</summary>
public sealed class NotificationTicker : ScriptBehaviour
{
    protected override void Update() => DesktopNotificationManager.Instance.Tick();
}
