/*
 * Covers LocalNotificationAgent under its default simulation and under strategy 1, which goes
 * through DesktopNotificationManager. Ids come from a counter stored in Prefs, and listings are
 * JSON objects that map an id to a further JSON text, hence the nested escapes. The desktop test
 * moves host.Clock by hand and then calls host.Step, since a due notification is displayed only
 * during a step.
 */
using KrelSDK;
using TarnEngine;
using TarnEngine.Lua;

namespace Client.Tests.Platform;

public sealed class NotificationTests
{
    [Fact]
    public void The_simulation_takes_ids_from_the_shared_counter_and_cancel_all_clears_its_set()
    {
        using var host = new PlatformHost();
        Assert.Equal(1.0, host.Run("return KrelSDK.LocalNotificationAgent.ScheduleLocalNotification('t', 'm', 10, false, 0)")[0]);
        Assert.Equal(2.0, host.Run("return KrelSDK.LocalNotificationAgent.ScheduleLocalNotification('t', 'm', 10, false, 0, 'info')")[0]);
        host.Run("KrelSDK.LocalNotificationAgent.CancelLocalNotification(1)");
        Assert.Equal("{\"2\":\"{\\\"isFired\\\":\\\"0\\\"}\"}", LocalNotificationAgent.GetAllNotification());
        Assert.Equal("", LocalNotificationAgent.GetNotification(2));
        LocalNotificationAgent.CancelAllLocalNotifications();
        Assert.Equal("{}", LocalNotificationAgent.GetAllNotification());
        // Cancelling empties the set but leaves the counter at 2, so ids already given out are not
        // handed out again.
        Assert.Equal(2, Prefs.GetInt(LocalNotificationStratBase.IdCounterKey, 0));

        // The fifth argument is missing, so no overload fits and the script receives an error.
        var e = Assert.Throws<LuaException>(() => host.Run("KrelSDK.LocalNotificationAgent.ScheduleLocalNotification('t', 'm', 10, false)"));
        Assert.Contains("invalid arguments to method: KrelSDK.LocalNotificationAgent.ScheduleLocalNotification", e.Message);
    }

    [Fact]
    public void The_desktop_strategy_lists_shows_and_cancels_through_the_scheduler()
    {
        using var host = new PlatformHost();
        // Starting the counter at 41 makes the next ids 42 and 43, which shows that they come from
        // the stored value.
        Prefs.SetInt(LocalNotificationStratBase.IdCounterKey, 41);
        host.Run("KrelSDK.LocalNotificationAgent.SetLuaEventCallback(cb) KrelSDK.LocalNotificationAgent.SetStrategy(1) KrelSDK.LocalNotificationAgent.Init()");
        var native = Assert.IsType<LocalNotificationStratNative>(LocalNotificationAgent.GetCurrentStrategy());
        Assert.Equal((0f, 0f, 0f, 0f), native.mColor);
        LocalNotificationAgent.SetColor(255, 0, 0);
        // Channels are scaled from 0-255 to 0-1, and alpha becomes 1 although SetColor takes none.
        Assert.Equal((1f, 0f, 0f, 1f), native.mColor);

        Assert.Equal(42, LocalNotificationAgent.ScheduleLocalNotification("Soon", "m\"1", 125, false, 0));
        Assert.Equal(43, LocalNotificationAgent.ScheduleLocalNotification("Later", "m2", 3600, false, 0, "u"));
        Assert.Equal((1f, 0f, 0f, 1f), DesktopNotificationManager.Instance.Requests[0].Color);
        Assert.Equal(
            "{\"42\":\"{\\\"isFired\\\":\\\"0\\\",\\\"timeLeft\\\":5,\\\"title\\\":\\\"Soon\\\",\\\"message\\\":\\\"m\\\\\\\"1\\\"}\"," +
            "\"43\":\"{\\\"isFired\\\":\\\"0\\\",\\\"timeLeft\\\":0,\\\"title\\\":\\\"Later\\\",\\\"message\\\":\\\"m2\\\"}\"}",
            LocalNotificationAgent.GetAllNotification());
        Assert.Equal("{\"isFired\":\"0\",\"fireDate\":\"10:02:05\",\"title\":\"Soon\",\"message\":\"m\\\"1\"}", LocalNotificationAgent.GetNotification(42));
        Assert.Equal("{}", LocalNotificationAgent.GetNotification(7));

        // 155 s later the first one is 125 - 155 = -30 s overdue, yet it stays listed until a step
        // displays it.
        host.Clock = host.Clock.AddSeconds(155);
        Assert.Contains("\"timeLeft\\\":-30", LocalNotificationAgent.GetAllNotification());
        host.Step();
        Assert.Equal([(42, "Soon", "m\"1")], host.Display.Shown);
        host.Step();
        Assert.Single(host.Display.Shown);

        LocalNotificationAgent.CancelLocalNotification(43);
        // Only 43 was cancelled, so the empty list also shows that 42 left it when it was
        // displayed.
        Assert.Equal("{}", LocalNotificationAgent.GetAllNotification());

        DesktopNotificationManager.Instance.OnNotificationIdLoaded!(42);
        DesktopNotificationManager.Instance.OnNotificationIdLoaded!(0);
        // A loaded id of 0 is reported with 1 in the second field, where a real id has 0.
        Assert.Equal(["0|0|42|", "0|1|0|"], host.Events);
    }
}
