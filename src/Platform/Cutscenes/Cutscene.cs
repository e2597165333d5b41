using TarnEngine;

namespace Tarn.Platform.Cutscenes;

/// <summary>
/// Plays a pre-made cutscene: the track groups below it with their tracks of timed actions (activation,
/// animation, transform, audio, camera shots), on the scaled frame clock. Skippable cutscenes jump to their
/// end on <see cref="Skip"/>; ending either way raises <see cref="CutsceneFinished"/>. Main thread only.
/// </summary>
public class Cutscene : ScriptBehaviour
{
    private List<TrackGroup>? groups;
    private CutsceneTrack[] tracks = [];
    private float duration;

    /// <summary>Hands a shot's post-effect profile to its camera's object; set by the client, which owns the profile type.</summary>
    public static Action<SceneObject, object>? ProfileApplier { get; set; }

    /// <summary>Length in seconds; 0 means up to the end of the last track.</summary>
    [SerializeField]
    public float Duration { get; set; }

    [SerializeField]
    public bool IsSkippable { get; set; } = true;

    /// <summary>Rides along under each shot camera as it cuts in (keeping its local placement); none by default.</summary>
    public Transform? cameraFollower { get; set; }

    /// <summary>The profile that shots without one of their own put on their camera; none by default.</summary>
    public object? ppProfileInherited { get; set; }

    public CutsceneState State { get; private set; }

    /// <summary>Seconds since playback started.</summary>
    public float RunningTime { get; private set; }

    public event Action<Cutscene>? CutsceneFinished;

    /// <summary>Every track group below the cutscene (inactive ones included) in hierarchy order, listed on the first request.</summary>
    public IReadOnlyList<TrackGroup> TrackGroups => groups ??= [.. GetComponentsInChildren<TrackGroup>(true)];

    /// <summary>Starts from the beginning; actions at time 0 run at once.</summary>
    public void Play()
    {
        tracks = GetComponentsInChildren<CutsceneTrack>(true);
        duration = Duration;
        if (duration <= 0f)
        {
            foreach (var t in tracks)
                duration = MathF.Max(duration, t.EndTime);
        }
        State = CutsceneState.Playing;
        RunningTime = 0f;
        foreach (var t in tracks)
            t.Begin(this);
        Step(-1f, 0f);
        if (State == CutsceneState.Playing && duration <= 0f)
            End(false);
    }

    /// <summary>On a skippable cutscene that plays: jumps to the end, stops and raises the finished event.</summary>
    public void Skip()
    {
        if (!IsSkippable || State != CutsceneState.Playing)
            return;
        RunningTime = duration;
        End(true);
    }

    protected override void Update()
    {
        if (State != CutsceneState.Playing)
            return;
        float from = RunningTime;
        RunningTime = MathF.Min(duration, RunningTime + Time.deltaTime);
        Step(from, RunningTime);
        if (State == CutsceneState.Playing && RunningTime >= duration)
            End(false);
    }

    private void Step(float from, float to)
    {
        foreach (var t in tracks)
        {
            if (t is not null && t)
                t.Advance(this, from, to);
        }
    }

    private void End(bool skipped)
    {
        State = CutsceneState.Finished;
        foreach (var t in tracks)
        {
            if (t is not null && t)
                t.Finish(this, skipped);
        }
        CutsceneFinished?.Invoke(this);
    }
}
