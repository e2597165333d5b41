/*
 * Collects playing animations in per-world state and, when tracking one calls for it, adds a
 * single animation-stage step that advances them by the frame's delta time while their engine is
 * current.
 */
namespace TarnEngine;

/// <summary>Advances every playing <see cref="Animation"/> in the running engine's animation step.</summary>
internal static class AnimationPlayer
{
    private static EngineTrackedBehaviours<Animation> Tracked => EngineWorld.Current.State<EngineTrackedBehaviours<Animation>>();

    public static void Track(Animation animation)
    {
        if (Tracked.Track(animation))
            Tracked.engine!.AddStep(FrameStage.Animation, Step);
    }

    private static void Step()
    {
        if (Engine.Current == Tracked.engine)
            Tracked.Step(Time.deltaTime, static (a, dt) => a.Advance(dt));
    }
}
