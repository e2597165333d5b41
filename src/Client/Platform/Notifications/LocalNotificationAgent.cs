/*
 * Static entry points forward to the strategy held by the current client world's agent, so
 * strategy and Lua callback belong to that world. A LocalNotificationStratDummy serves until
 * SetStrategy installs another. Scheduling, cancelling, hiding and listing first ask IsInited and
 * do nothing, or answer -1 or an empty string, while it is false. Init, Reset and the style
 * setters reach the strategy without that check.
 */
using Quarnel;
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>Schedules, lists and cancels local notifications. Main thread only.</summary>
[LuaClass]
public sealed class LocalNotificationAgent : PluginAgentBase
{
    /// <summary>
    /// Set from construction, so S has a strategy to forward to before SetStrategy is called.
    /// </summary>
    private LocalNotificationStratBase mCurrentStrategy = new LocalNotificationStratDummy(0);
    private LuaFunctionRef? mLuaEventCallback;

    private LocalNotificationAgent() => currentFactory = new LocalNotificationStratFactory();

    [LuaIgnore]
    public static LocalNotificationAgent GetInstance() => ClientWorld.Current.Get(static () => new LocalNotificationAgent());

    [LuaIgnore]
    public static LocalNotificationStratBase GetCurrentStrategy() => GetInstance().mCurrentStrategy;

    private static LocalNotificationStratBase S => GetInstance().mCurrentStrategy;

    /// <summary>
    /// Passed by ref so that Replace can exchange the callback in the agent's own field; null is
    /// accepted.
    /// </summary>
    public static void SetLuaEventCallback(LuaFunctionRef? callback) => PluginLuaEvent.Replace(ref GetInstance().mLuaEventCallback, callback);

    [LuaIgnore]
    public static void SendLuaEvent(int evt, int ret = 0, string t1 = "", string t2 = "") =>
        PluginLuaEvent.Send(GetInstance().mLuaEventCallback, evt, ret, t1, t2);

    public static void SetStrategy(int newStrategyNo)
    {
        var agent = GetInstance();
        agent.SetStrategyCS(newStrategyNo);
        // The inherited currentStrategy is taken over only when it is a notification strategy;
        // with null or another type, the former one stays in use. Style values live on the
        // strategy object and are not copied here, so set them after switching.
        if (agent.currentStrategy is LocalNotificationStratBase strategy)
            agent.mCurrentStrategy = strategy;
    }

    public static void Init() => S.Init();

    public static void Reset() => S.ResetStyle();

    public static void HideAllNotifications()
    {
        if (S.IsInited())
            S.HideAllNotifications();
    }

    /// <summary>
    /// A result of -1 means nothing was scheduled; ids from a fresh counter start at 1.
    /// </summary>
    public static int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay) =>
        S.IsInited() ? S.ScheduleLocalNotification(title, msg, timeSec, repeating, repeatDelay) : -1;

    public static int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay, string? userInfo) =>
        S.IsInited() ? S.ScheduleLocalNotification(title, msg, timeSec, repeating, repeatDelay, userInfo) : -1;

    public static void CancelLocalNotification(int id)
    {
        if (S.IsInited())
            S.CancelLocalNotification(id);
    }

    public static void CancelAllLocalNotifications()
    {
        if (S.IsInited())
            S.CancelAllLocalNotifications();
    }

    public static void SetVibration(bool vibration) => S.SetVibration(vibration);

    public static void SetShowIfAppForeground(bool show) => S.SetShowIfAppForeground(show);

    public static void SetWakeLockTime(int time) => S.SetWakeLockTime(time);

    public static void SetIconNames(string largeIcon, string smallIcon) => S.SetIconNames(largeIcon, smallIcon);

    public static void SetSound(string soundName) => S.SetSound(soundName);

    public static void SetColor(int r, int g, int b) => S.SetColor(r, g, b);

    /// <summary>
    /// An empty string does not prove the strategy is uninitialised: the dummy answers it for every
    /// id.
    /// </summary>
    public static string GetNotification(int id) => S.IsInited() ? S.GetNotification(id) : "";

    public static string GetAllNotification() => S.IsInited() ? S.GetAllNotification() : "";

    public static bool IsInited() => S.IsInited();
}
