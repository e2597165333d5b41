using KrelSDK;
using Tarn.Client.Desktop;
using Tarn.Tests.Shared;

namespace Tarn.Client.Tests.Platform;

/// <summary>The notification display against the real notification daemon on the test session bus.</summary>
public sealed class NotificationDaemonTests
{
    // Only ends a run whose daemon stopped answering; the daemon answers in milliseconds.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [DesktopServiceFact]
    public void A_notification_shown_again_under_its_id_replaces_the_first_and_hiding_closes_it()
    {
        TestSetup.Require(TestSetup.NoSessionBus);
        INotificationService desktop = new FreedesktopServices();
        var display = desktop.TryConnect();
        Assert.True(display is not null, "no notification service answered on the session bus");
        var tag = Guid.NewGuid().ToString("N")[..8];
        try
        {
            display.Show(7, "First " + tag, "one");
            display.Show(7, "Second " + tag, "two");
            display.Show(8, "Other " + tag, "three");
            Assert.True(SpinWait.SpinUntil(() => DunstControl.Displayed() >= 2, Patience), "the daemon shows nothing");

            display.HideAll();
            List<(string Summary, string Body)> closed = [];
            Assert.True(SpinWait.SpinUntil(() =>
            {
                closed = [.. DunstControl.History().Where(n => n.Summary.EndsWith(tag, StringComparison.Ordinal))];
                return closed.Count >= 2;
            }, Patience), $"the daemon closed {closed.Count} of the notifications");

            // The first was replaced on screen, so only its replacement and the other one were ever closed.
            Assert.Equal([("Other " + tag, "three"), ("Second " + tag, "two")], closed.Order());
            // Other projects' games share this daemon, so what is still on screen is judged by the tag:
            // a first that stacked beside its replacement would reach the history once everything closes.
            DunstControl.CloseAll();
            Assert.DoesNotContain(DunstControl.History(), n => n.Summary == "First " + tag);
        }
        finally
        {
            (display as IDisposable)?.Dispose();
        }
    }
}
