namespace TarnEngine;

/// <summary>Evaluates every enabled <see cref="Animator"/> in the running engine's animator step.</summary>
internal static class AnimatorUpdater
{
    private static readonly List<Animator> Tracked = [];
    private static Engine? trackedFor;

    public static void Track(Animator animator)
    {
        var engine = Engine.Current;
        if (engine is null)
            return;
        if (trackedFor != engine)
        {
            trackedFor = engine;
            Tracked.Clear();
        }
        if (!Tracked.Contains(animator))
            Tracked.Add(animator);
    }

    /// <summary>Called once a frame by the engine loop with the scaled frame time.</summary>
    public static void Step(Engine engine, float dt)
    {
        if (trackedFor != engine)
            return;
        for (int i = 0; i < Tracked.Count; i++)
        {
            var a = Tracked[i];
            if (a.isDestroyed)
            {
                Tracked.RemoveAt(i--);
                continue;
            }
            if (!a.isActiveAndEnabled)
                continue;
            try
            {
                a.Evaluate(dt);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, a);
            }
        }
    }
}
