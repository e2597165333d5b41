namespace TarnEngine.UI;

/// <summary>
/// A listener list. Listeners run in subscription order; one that throws is logged and the
/// others still run. The list is copied on change, so listeners may add or remove listeners
/// while the event runs (the change counts from the next invocation) and invoking allocates nothing.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] listeners = [];

    public int GetListenerCount() => listeners.Length;

    public void AddListener(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new TDelegate[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = call;
        listeners = next;
    }

    /// <summary>Removes every subscription of <paramref name="call"/>.</summary>
    public void RemoveListener(TDelegate call)
    {
        if (call is null)
            return;
        int keep = 0;
        foreach (var l in listeners)
        {
            if (!l.Equals(call))
                keep++;
        }
        if (keep == listeners.Length)
            return;
        var next = new TDelegate[keep];
        int j = 0;
        foreach (var l in listeners)
        {
            if (!l.Equals(call))
                next[j++] = l;
        }
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    /// <summary>The current listeners, for one invocation.</summary>
    protected TDelegate[] Snapshot => listeners;

    protected static void Report(Exception e) => EngineLog.LogException(e);
}
