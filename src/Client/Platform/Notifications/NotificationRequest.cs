/*
 * Carries the arguments of one scheduling call, plus a copy of the strategy's style fields, to the
 * desktop manager. Properties left out of the initializer stay false, zero, empty or null, and
 * none can be reassigned after construction.
 */
namespace KrelSDK;

/// <summary>One notification to schedule, with the style it was scheduled with.</summary>
public sealed record NotificationRequest(int Id, string Title, string Message, int DelaySeconds)
{
    public bool Repeating { get; init; }
    public int RepeatDelay { get; init; }
    public bool Vibration { get; init; }
    public bool ShowIfAppForeground { get; init; }
    public (float R, float G, float B, float A) Color { get; init; }
    public int WakeLockTime { get; init; }
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";
    public string Sound { get; init; } = "";
    public object? BigPicture { get; init; }
    public string? UserInfo { get; init; }
}
