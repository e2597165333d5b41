/*
 * Implements local notifications on top of the single desktop manager. Init connects the manager's
 * id callback to the script event and makes sure a NotificationTicker sits on the application
 * root, since that component's per-frame Tick is what drives the scheduler. The setters only
 * change inherited style fields, and each scheduling call copies their current values into a
 * NotificationRequest, so style must be set before scheduling. The two query methods build JSON
 * text by hand from the manager's pending list.
 */
using System.Globalization;
using System.Text;

namespace KrelSDK;

/// <summary>Schedules through the desktop notification manager.</summary>
public sealed class LocalNotificationStratNative(int strategyNo) : LocalNotificationStratBase(strategyNo)
{
    private static DesktopNotificationManager Manager => DesktopNotificationManager.Instance;

    public override void Init()
    {
        Manager.OnNotificationIdLoaded = OnNotificationIdLoaded;
        var root = PluginManager.GetRoot();
        // Init may run again: the check keeps a second ticker from calling Tick twice in one
        // frame.
        if (root.GetComponent<NotificationTicker>() == null)
            root.AddComponent<NotificationTicker>();
        ResetStyle();
    }

    public override void ResetStyle()
    {
        // Affects only notifications scheduled afterwards, as earlier requests carry their own
        // values. Colour alpha goes back to 0, whereas SetColor sets it to 1.
        mVibration = false;
        mShowIfAppForeground = false;
        mWakeLockTime = 10000;
        mSmallIcon = "";
        mLargeIcon = "";
        mSound = "";
        mBigPicture = null;
        mColor = (0, 0, 0, 0);
    }

    /// <summary>
    /// The result code is 0 for a positive id and 1 otherwise: id 7 sends 0 and "7", id 0 sends 1
    /// and "0".
    /// </summary>
    private static void OnNotificationIdLoaded(int id) =>
        LocalNotificationAgent.SendLuaEvent((int)LocalNotificationEventType.NotificationIDLoaded, id > 0 ? 0 : 1, id.ToString(CultureInfo.InvariantCulture), "");

    public override void HideAllNotifications() => Manager.HideAll();

    public override int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay, string? userInfo)
    {
        // The id is taken before scheduling and returned, so the caller can later pass it to
        // CancelLocalNotification or GetNotification.
        var id = NextId();
        Manager.Schedule(new NotificationRequest(id, title, msg, timeSec)
        {
            Repeating = repeating,
            RepeatDelay = repeatDelay,
            Vibration = mVibration,
            ShowIfAppForeground = mShowIfAppForeground,
            Color = mColor,
            WakeLockTime = mWakeLockTime,
            SmallIcon = mSmallIcon,
            LargeIcon = mLargeIcon,
            Sound = mSound,
            BigPicture = mBigPicture,
            UserInfo = userInfo,
        });
        return id;
    }

    public override void CancelLocalNotification(int id) => Manager.Cancel(id, true);

    public override void CancelAllLocalNotifications() => Manager.CancelAll();

    /// <summary>
    /// Scans the pending list and answers for the first entry with this id; an unknown id gives an
    /// empty object, not null.
    /// </summary>
    public override string GetNotification(int id)
    {
        foreach (var p in Manager.GetPending(false))
        {
            if (p.Id != id)
                continue;
            var text = new StringBuilder("{\"isFired\":");
            MevTypeBaseData.WriteString(text, p.HasFired ? "1" : "0");
            text.Append(",\"fireDate\":");
            MevTypeBaseData.WriteString(text, p.FireDate.ToString("HH:mm:ss", CultureInfo.InvariantCulture));
            AppendTexts(text, p);
            return text.Append('}').ToString();
        }
        return "{}";
    }

    /// <summary>"timeLeft" is the seconds part (-59..59) of the span to the fire date, as the scripts expect.</summary>
    public override string GetAllNotification()
    {
        var byId = new OrderedDictionary<int, string>();
        // Read once, so that all entries are measured against the same instant.
        var now = Manager.Now();
        foreach (var p in Manager.GetPending(false))
        {
            var entry = new StringBuilder("{\"isFired\":");
            MevTypeBaseData.WriteString(entry, p.HasFired ? "1" : "0");
            // Whole minutes are dropped: 125 seconds left gives 5, and 125 seconds overdue gives
            // -5.
            entry.Append(",\"timeLeft\":").Append((p.FireDate - now).Seconds.ToString(CultureInfo.InvariantCulture));
            AppendTexts(entry, p);
            // If an id comes twice, the later entry replaces the earlier one but keeps its
            // position, so the output has one key per id.
            byId[p.Id] = entry.Append('}').ToString();
        }
        var text = new StringBuilder("{");
        foreach (var pair in byId)
        {
            // The opening brace already makes the length 1, so only pairs after the first get a
            // comma.
            if (text.Length > 1)
                text.Append(',');
            MevTypeBaseData.WriteString(text, pair.Key.ToString(CultureInfo.InvariantCulture));
            text.Append(':');
            // The finished entry is written as a string value, not as a nested object, so a reader
            // has to parse it a second time.
            MevTypeBaseData.WriteString(text, pair.Value);
        }
        return text.Append('}').ToString();
    }

    private static void AppendTexts(StringBuilder text, PendingNotification p)
    {
        text.Append(",\"title\":");
        MevTypeBaseData.WriteString(text, p.Title);
        text.Append(",\"message\":");
        MevTypeBaseData.WriteString(text, p.Message);
    }

    public override void SetVibration(bool vibration) => mVibration = vibration;
    public override void SetShowIfAppForeground(bool show) => mShowIfAppForeground = show;
    public override void SetWakeLockTime(int time) => mWakeLockTime = time;

    public override void SetIconNames(string largeIcon, string smallIcon)
    {
        mLargeIcon = largeIcon;
        mSmallIcon = smallIcon;
    }

    public override void SetSound(string soundName) => mSound = soundName;
    /// <summary>
    /// Scales 0..255 channels to 0..1 with full opacity: 51 becomes 0.2 and 255 becomes 1.
    /// </summary>
    public override void SetColor(int r, int g, int b) => mColor = (r / 255f, g / 255f, b / 255f, 1f);
    public override bool IsInited() => true;
}
