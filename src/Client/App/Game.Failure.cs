using System.Collections;
using TarnEngine;

public sealed partial class Game
{
    /// <summary>
    /// Why the start-up could not continue, once it has stopped for good; null while it runs. The
    /// launcher turns it into a non-zero exit with the message.
    /// </summary>
    public static StartupFailure? StartupFailure
    {
        get => Failure.StartupFailure;
        private set => Failure.StartupFailure = value;
    }

    private void FailStartup(string message) => FailStartup(new StartupFailure(global::StartupFailure.StartUp, message), null);

    /// <summary>
    /// Stops the start-up: the cause (or the message) logged once, and a box with the message whose
    /// buttons both quit (it confirms itself in a run nobody can click in, so such a run ends). The
    /// first failure stands: a later one is only logged.
    /// </summary>
    private void FailStartup(StartupFailure failure, Exception? cause)
    {
        if (cause is null)
            EngineLog.LogError(failure.Message);
        else
            EngineLog.LogException(cause, this);
        if (StartupFailure is not null)
            return;
        StartupFailure = failure;
        CreateConfirmBox(patchTipTitle, failure.Message, StopGame, StopGame);
    }

    /// <summary>
    /// Runs a start-up routine so that an exception from any of its steps, nested routines included,
    /// stops the start-up with the box instead of ending the routine alone and leaving the start-up
    /// waiting for it.
    /// </summary>
    private IEnumerator Guarded(IEnumerator routine, string step)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            object? current;
            try
            {
                if (!stack.Peek().MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                current = stack.Peek().Current;
            }
            catch (Exception e)
            {
                FailStartup(new StartupFailure(global::StartupFailure.StartUp, step + ": " + e.Message), e);
                yield break;
            }
            if (current is IEnumerator nested)
                stack.Push(nested);
            else
                yield return current;
        }
    }

    // The start-up waits here after a failure until the box quits the application.
    private static IEnumerator WaitForQuit()
    {
        while (true)
            yield return null;
    }

    private static FailureState Failure => Quarnel.ClientWorld.Current.Get(static () => new FailureState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class FailureState
    {
        public StartupFailure? StartupFailure;
    }
}
