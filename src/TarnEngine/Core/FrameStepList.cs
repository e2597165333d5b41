namespace TarnEngine;

/// <summary>
/// The ordered hooks of one frame step. Lower order runs first; equal orders run in the order
/// they were added. Changes made while the step runs apply from the next frame.
/// </summary>
public sealed class FrameStepList
{
    private sealed class ActionStep(Action action) : IFrameStep
    {
        public readonly Action action = action;
        public void Run() => action();
    }

    private (IFrameStep Step, int Order)[] entries = [];
    private IFrameStep[] running = [];

    public int Count => entries.Length;

    public void Add(IFrameStep step, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(step);
        int at = entries.Length;
        while (at > 0 && entries[at - 1].Order > order)
            at--;
        var next = new (IFrameStep, int)[entries.Length + 1];
        Array.Copy(entries, next, at);
        next[at] = (step, order);
        Array.Copy(entries, at, next, at + 1, entries.Length - at);
        Publish(next);
    }

    /// <summary>Adds a delegate; keep the returned step to remove it again.</summary>
    public IFrameStep Add(Action action, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        var step = new ActionStep(action);
        Add(step, order);
        return step;
    }

    public bool Remove(IFrameStep step)
    {
        int i = Array.FindIndex(entries, e => e.Step == step);
        if (i < 0)
            return false;
        var next = new (IFrameStep, int)[entries.Length - 1];
        Array.Copy(entries, next, i);
        Array.Copy(entries, i + 1, next, i, entries.Length - i - 1);
        Publish(next);
        return true;
    }

    public bool Remove(Action action)
    {
        foreach (var (step, _) in entries)
        {
            if (step is ActionStep a && a.action == action)
                return Remove(step);
        }
        return false;
    }

    /// <summary>Runs every hook, logging what one throws and going on with the next.</summary>
    public void Run()
    {
        var current = running;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i].Run();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private void Publish((IFrameStep Step, int Order)[] next)
    {
        entries = next;
        var steps = new IFrameStep[next.Length];
        for (int i = 0; i < next.Length; i++)
            steps[i] = next[i].Step;
        running = steps;
    }
}
