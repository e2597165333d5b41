using Quarnel;
namespace KrelSDK;

/// <summary>
/// The desktop's notification package: an in-process scheduler whose due notifications go to a display
/// while the game runs. <see cref="Tick"/> runs once a frame. Main thread only.
/// </summary>
public sealed class DesktopNotificationManager
{
    private static SingletonSlot<DesktopNotificationManager> Slot => SingletonSlot<DesktopNotificationManager>.Current;

    private readonly List<NotificationRequest> requests = [];
    private readonly List<PendingNotification> pending = [];

    public DesktopNotificationManager(INotificationDisplay display, Func<DateTime> now)
    {
        Display = display;
        Now = now;
    }

    /// <summary>The desktop's notification service, which the launcher installs at start; none in a world of its own.</summary>
    public static INotificationService? Service
    {
        get => ClientWorld.Current.Find<INotificationService>();
        set => ClientWorld.Current.Set(value);
    }

    /// <summary>The manager over the desktop's service when one answers, else over the simulation.</summary>
    public static DesktopNotificationManager Instance
    {
        get => Slot.Value ??= new DesktopNotificationManager(Service?.TryConnect() ?? new SimulatedNotificationDisplay(), () => DateTime.Now);
    }

    /// <summary>Makes <paramref name="manager"/> the current world's manager; tests pass one over a simulated display.</summary>
    internal static void Use(DesktopNotificationManager manager) => Slot.Value = manager;

    public INotificationDisplay Display { get; }

    public Func<DateTime> Now { get; }

    /// <summary>The id of the notification that opened the game; one handler.</summary>
    public Action<int>? OnNotificationIdLoaded { get; set; }

    public IReadOnlyList<NotificationRequest> Requests => requests;

    public void Schedule(NotificationRequest request)
    {
        requests.Add(request);
        pending.Add(new PendingNotification(request.Id, request.Title, request.Message, Now().AddSeconds(request.DelaySeconds), false));
    }

    public void Cancel(int id, bool removeFromList)
    {
        _ = removeFromList;
        pending.RemoveAll(p => p.Id == id);
        requests.RemoveAll(r => r.Id == id);
    }

    public void CancelAll()
    {
        pending.Clear();
        requests.Clear();
    }

    public void HideAll() => Display.HideAll();

    /// <summary>The stored notifications; fired ones only with <paramref name="includeAll"/>.</summary>
    public List<PendingNotification> GetPending(bool includeAll)
    {
        var list = new List<PendingNotification>(pending.Count);
        foreach (var p in pending)
        {
            if (includeAll || !p.HasFired)
                list.Add(p);
        }
        return list;
    }

    /// <summary>Shows what is due; a repeating notification moves on by its repeat delay.</summary>
    public void Tick()
    {
        if (pending.Count == 0)
            return;
        var now = Now();
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.HasFired || p.FireDate > now)
                continue;
            Display.Show(p.Id, p.Title, p.Message);
            var request = requests.Find(r => r.Id == p.Id);
            pending[i] = request is { Repeating: true, RepeatDelay: > 0 }
                ? p with { FireDate = p.FireDate.AddSeconds(request.RepeatDelay) }
                : p with { HasFired = true };
        }
    }
}
