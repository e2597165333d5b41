namespace TarnEngine;

/// <summary>
/// The behaviours one engine steps each frame (each world keeps its own list), and
/// destroyed members drop out as they are met.
/// </summary>
internal sealed class EngineTrackedBehaviours<T> where T : Behaviour
{
    private readonly List<T> tracked = [];

    /// <summary>The engine the list belongs to, or null before the first member.</summary>
    public Engine? engine { get; private set; }

    /// <summary>Adds <paramref name="item"/> for the running engine; true when that engine is new to the list.</summary>
    public bool Track(T item)
    {
        var current = Engine.Current;
        if (current is null)
            return false;
        var started = false;
        if (engine != current)
        {
            engine = current;
            tracked.Clear();
            started = true;
        }
        if (!tracked.Contains(item))
            tracked.Add(item);
        return started;
    }

    /// <summary>Steps each active member; a member's exception is logged and the rest still run.</summary>
    public void Step(float dt, Action<T, float> step)
    {
        for (int i = 0; i < tracked.Count; i++)
        {
            var a = tracked[i];
            if (a.isDestroyed)
            {
                tracked.RemoveAt(i--);
                continue;
            }
            if (!a.isActiveAndEnabled)
                continue;
            try
            {
                step(a, dt);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, a);
            }
        }
    }
}
