using TarnEngine;

namespace KrelSDK;

/// <summary>Shows nothing: keeps and logs what would have appeared (no session bus, as in CI).</summary>
public sealed class SimulatedNotificationDisplay : INotificationDisplay
{
    public List<(int Id, string Title, string Message)> Shown { get; } = [];

    public void Show(int id, string title, string message)
    {
        Shown.Add((id, title, message));
        EngineLog.Log($"Notification {id}: {title}: {message}");
    }

    public void HideAll() => Shown.Clear();
}
