/*
 * Keeps only the ids of scheduled notifications, in a sorted set that belongs to the current
 * client world. Scheduling takes an id from the shared stored counter and adds it, cancelling
 * removes it, and GetAllNotification writes the set as JSON text. IsInited is true from the start,
 * so the agent's checks let calls through without Init.
 */
using System.Globalization;
using System.Text;
using Quarnel;
using TarnEngine;

namespace KrelSDK;

/// <summary>Simulates scheduling: ids are taken and remembered, nothing is shown.</summary>
public sealed class LocalNotificationStratDummy(int strategyNo) : LocalNotificationStratBase(strategyNo)
{
    // The simulated schedule outlives the strategy objects, like a device's, within one client world.
    private static SortedSet<int> scheduled => ClientWorld.Current.Get(static () => new ScheduledNotifications()).Ids;

    public override void Init() { }
    public override void ResetStyle() { }
    public override void HideAllNotifications() { }

    /// <summary>
    /// Title, message, times and userInfo are ignored. Nothing fires here, so an id stays in the
    /// set until it is cancelled.
    /// </summary>
    public override int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay, string? userInfo)
    {
        EngineLog.Log("ScheduleLocalNotification");
        var id = NextId();
        scheduled.Add(id);
        return id;
    }

    /// <summary>
    /// An id that is not in the set is ignored.
    /// </summary>
    public override void CancelLocalNotification(int id) => scheduled.Remove(id);

    public override void CancelAllLocalNotifications() => scheduled.Clear();

    public override string GetNotification(int id) => "";

    /// <summary>
    /// Lists ids in ascending order, each as a key whose value is JSON text held in a string, not a
    /// nested object. An empty set gives {}.
    /// </summary>
    public override string GetAllNotification()
    {
        var text = new StringBuilder("{");
        foreach (var id in scheduled)
        {
            // A length of 1 is the opening brace alone, so the comma is written from the second
            // entry on.
            if (text.Length > 1)
                text.Append(',');
            MevTypeBaseData.WriteString(text, id.ToString(CultureInfo.InvariantCulture));
            text.Append(':');
            MevTypeBaseData.WriteString(text, "{\"isFired\":\"0\"}");
        }
        return text.Append('}').ToString();
    }

    public override void SetVibration(bool vibration) { }
    /// <summary>
    /// The one style setter that stores its value here; the others leave the base defaults.
    /// </summary>
    public override void SetShowIfAppForeground(bool show) => mShowIfAppForeground = show;
    public override void SetWakeLockTime(int time) { }
    public override void SetIconNames(string largeIcon, string smallIcon) { }
    public override void SetSound(string soundName) { }
    public override void SetColor(int r, int g, int b) { }
    public override bool IsInited() => true;
}
