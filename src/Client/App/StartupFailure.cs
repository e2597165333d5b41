/// <summary>
/// Why the start-up stopped for good: what stopped (the launcher's words before the reason) and the
/// reason as the error box shows it.
/// </summary>
public sealed record StartupFailure(string What, string Message)
{
    /// <summary>Patching, the data folder, or a step of the start-up that threw.</summary>
    public const string StartUp = "the start-up failed";

    /// <summary>The start-up scripts raised an error or could not be loaded.</summary>
    public const string Scripts = "the scripts failed to start";
}
