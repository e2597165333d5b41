namespace Tarn.Platform.Splines;

/// <summary>Listeners of a spline controller's event; once-listeners are dropped before they run.</summary>
public sealed class SplineEvent
{
    private readonly List<(Action<SplineController> Listener, bool Once)> listeners = [];
    private readonly List<Action<SplineController>> snapshot = [];

    public int listenerCount => listeners.Count;

    public void AddListener(Action<SplineController> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add((listener, false));
    }

    /// <summary>Adds a listener that is removed the first time the event is raised.</summary>
    public void AddOnceListener(Action<SplineController> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add((listener, true));
    }

    public void RemoveListener(Action<SplineController> listener) => listeners.RemoveAll(l => l.Listener == listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(SplineController controller)
    {
        snapshot.Clear();
        for (int i = 0; i < listeners.Count; i++)
            snapshot.Add(listeners[i].Listener);
        listeners.RemoveAll(static l => l.Once);
        for (int i = 0; i < snapshot.Count; i++)
            snapshot[i](controller);
        snapshot.Clear();
    }
}
