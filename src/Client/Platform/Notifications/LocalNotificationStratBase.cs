/*
 * Defines what LocalNotificationAgent can ask of a strategy and holds the style values. Their
 * setters are protected, so each subclass decides in its Set methods which values it keeps. NextId
 * supplies ids from a stored counter, and the shorter schedule overload leads into the abstract
 * one, so a subclass implements scheduling once.
 */
using TarnEngine;

namespace KrelSDK;

/// <summary>A notification strategy and the style of the notifications it schedules next.</summary>
public abstract class LocalNotificationStratBase
{
    /// <summary>The preference key of the id counter both strategies share.</summary>
    public const string IdCounterKey = "KrelSDK.LocalNotification.LastId";

    /// <summary>
    /// The number is accepted for the subclasses' constructors but not stored.
    /// </summary>
    protected LocalNotificationStratBase(int strategyNo) => _ = strategyNo;

    public bool mVibration { get; protected set; }
    public bool mShowIfAppForeground { get; protected set; }
    public int mWakeLockTime { get; protected set; } = 10000;
    public string mSmallIcon { get; protected set; } = "";
    public string mLargeIcon { get; protected set; } = "";
    public string mSound { get; protected set; } = "";
    public object? mBigPicture { get; protected set; }
    /// <summary>
    /// Starts as (0, 0, 0, 0). SetColor takes ints while this holds floats, so a subclass that
    /// keeps the colour must convert.
    /// </summary>
    public (float R, float G, float B, float A) mColor { get; protected set; }

    /// <summary>The next id: the stored value plus 1, written back at once so it survives restarts.</summary>
    protected static int NextId()
    {
        // With nothing stored, the first call gives 0 + 1 = 1 and the next gives 2. Cancelling
        // does not lower the counter, so a cancelled id is not handed out again.
        var id = Prefs.GetInt(IdCounterKey, 0) + 1;
        Prefs.SetInt(IdCounterKey, id);
        Prefs.Save();
        return id;
    }

    public abstract void Init();
    public abstract void ResetStyle();
    public abstract void HideAllNotifications();
    /// <summary>
    /// Not virtual: it only adds a null userInfo, so both overloads run the same subclass code.
    /// </summary>
    public int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay) =>
        ScheduleLocalNotification(title, msg, timeSec, repeating, repeatDelay, null);
    public abstract int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay, string? userInfo);
    public abstract void CancelLocalNotification(int id);
    public abstract void CancelAllLocalNotifications();
    public abstract string GetNotification(int id);
    public abstract string GetAllNotification();
    public abstract void SetVibration(bool vibration);
    public abstract void SetShowIfAppForeground(bool show);
    public abstract void SetWakeLockTime(int time);
    public abstract void SetIconNames(string largeIcon, string smallIcon);
    public abstract void SetSound(string soundName);
    public abstract void SetColor(int r, int g, int b);
    public abstract bool IsInited();
}
