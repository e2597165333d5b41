namespace TarnEngine;

/// <summary>Advances every playing <see cref="Animation"/> in the running engine's animation step.</summary>
internal static class AnimationPlayer
{
    private static readonly List<Animation> Tracked = [];
    private static Engine? registeredWith;

    public static void Track(Animation animation)
    {
        var engine = Engine.Current;
        if (engine is null)
            return;
        if (registeredWith != engine)
        {
            registeredWith = engine;
            Tracked.Clear();
            engine.AnimationStep.Add(Step);
        }
        if (!Tracked.Contains(animation))
            Tracked.Add(animation);
    }

    private static void Step()
    {
        if (Engine.Current != registeredWith)
            return;
        float dt = Time.deltaTime;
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
                a.Advance(dt);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, a);
            }
        }
    }
}
