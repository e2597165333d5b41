namespace TarnEngine;

/// <summary>
/// Sends an animation event to the components of the animated object through the event table. A
/// name that no component can take is logged once per clip and name, and nothing is called.
/// </summary>
internal static class AnimationEventDispatch
{
    // Clip ids are unique in the process, so one set serves every engine; the lock keeps it whole.
    private static readonly HashSet<(int Clip, string Name)> Reported = [];

    private static bool FirstReport(int clip, string name)
    {
        lock (Reported)
            return Reported.Add((clip, name));
    }

    public static void Send(SceneObject target, AnimationClip clip, AnimationEvent evt)
    {
        bool received = false;
        for (int i = 0; i < target.componentCount; i++)
        {
            if (target.isDestroyed)
                return;
            var c = target.ComponentAt(i);
            if (c.isDestroyed || AnimationEventTable.Find(c.GetType(), evt.functionName) is not { } overloads)
                continue;
            received = true;
            try
            {
                Pick(overloads, evt).invoke(c, evt);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, c);
            }
        }
        if (!received && FirstReport(clip.GetInstanceID(), evt.functionName))
            EngineLog.LogWarning($"The animation event '{evt.functionName}' of clip '{clip.name}' on '{target.name}' reaches no event-callable method; nothing was called.");
    }

    /// <summary>An object parameter picks the overload that takes it; otherwise a string, int, float, event or no-argument one.</summary>
    private static AnimationEventMethod Pick(AnimationEventMethod[] overloads, AnimationEvent evt)
    {
        if (overloads.Length == 1)
            return overloads[0];
        if (evt.objectReferenceParameter is { } o)
        {
            foreach (var m in overloads)
            {
                if (m.argument == AnimationEventArgument.Object && m.parameterType!.IsInstanceOfType(o))
                    return m;
            }
        }
        AnimationEventMethod? best = null;
        foreach (var m in overloads)
        {
            if (best is null || Rank(m.argument) < Rank(best.argument))
                best = m;
        }
        return best!;
    }

    private static int Rank(AnimationEventArgument a) => a switch
    {
        AnimationEventArgument.String => 0,
        AnimationEventArgument.Int => 1,
        AnimationEventArgument.Float => 2,
        AnimationEventArgument.Event => 3,
        AnimationEventArgument.None => 4,
        _ => 5,
    };
}
