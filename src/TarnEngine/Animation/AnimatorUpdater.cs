namespace TarnEngine;

/// <summary>Evaluates every enabled <see cref="Animator"/> in the running engine's animator step.</summary>
internal static class AnimatorUpdater
{
    private static EngineTrackedBehaviours<Animator> Tracked => EngineWorld.Current.State<EngineTrackedBehaviours<Animator>>();

    public static void Track(Animator animator) => Tracked.Track(animator);

    /// <summary>Called once a frame by the engine loop with the scaled frame time.</summary>
    public static void Step(Engine engine, float dt)
    {
        if (Tracked.engine == engine)
            Tracked.Step(dt, static (a, t) => a.Evaluate(t));
    }
}
