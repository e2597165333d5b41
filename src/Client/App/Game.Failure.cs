using System.Collections;
using TarnEngine;

public sealed partial class Game
{
    /// <summary>
    /// Why the start-up could not continue, once it has stopped for good; null while it runs. The
    /// launcher turns it into a non-zero exit with the message.
    /// </summary>
    public static string? StartupFailure { get; private set; }

    /// <summary>
    /// Stops the start-up: one error line, and a box with the message whose buttons both quit (it
    /// confirms itself in a run nobody can click in, so such a run ends).
    /// </summary>
    private void FailStartup(string message)
    {
        StartupFailure = message;
        EngineLog.LogError(message);
        CreateConfirmBox(patchTipTitle, message, StopGame, StopGame);
    }

    // The start-up waits here after a failure until the box quits the application.
    private static IEnumerator WaitForQuit()
    {
        while (true)
            yield return null;
    }
}
