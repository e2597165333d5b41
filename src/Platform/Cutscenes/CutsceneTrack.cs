using TarnEngine;

namespace Tarn.Platform.Cutscenes;

/// <summary>
/// One track of timed actions. The cutscene drives it: <see cref="Begin"/> at the start, <see cref="Advance"/>
/// every frame with the time before and after the frame, <see cref="Finish"/> when playback ends or is skipped.
/// </summary>
public abstract class CutsceneTrack : ScriptBehaviour
{
    private TrackGroup? group;

    /// <summary>The group the track belongs to: the nearest one at or above its object.</summary>
    public TrackGroup? Group => group is not null && group ? group : group = GetComponentInParent<TrackGroup>(true);

    /// <summary>The group's actor, when the group has one.</summary>
    protected Transform? Actor => Group?.ActorTransform;

    /// <summary>Seconds from the cutscene's start at which the track's last action ends.</summary>
    public abstract float EndTime { get; }

    protected internal virtual void Begin(Cutscene cutscene)
    {
    }

    /// <summary>Runs the actions that the time from <paramref name="from"/> (excluded) to <paramref name="to"/> (included) reaches.</summary>
    protected internal abstract void Advance(Cutscene cutscene, float from, float to);

    /// <summary>Puts the track in its end state; <paramref name="skipped"/> when the end was jumped to.</summary>
    protected internal virtual void Finish(Cutscene cutscene, bool skipped)
    {
    }

    /// <summary>Whether this step reaches the time; the first step starts below 0, so actions at 0 run in it.</summary>
    protected static bool Crosses(float time, float from, float to) => time > from && time <= to;

    protected static float Last(List<float>? times)
    {
        float end = 0f;
        if (times is null)
            return end;
        foreach (var t in times)
            end = MathF.Max(end, t);
        return end;
    }
}
