using TarnEngine;

namespace Tarn.Platform.Cutscenes;

/// <summary>Shows its target (the group's actor when none is set) from each <c>starts[i]</c> to <c>ends[i]</c>.</summary>
public class ActivationTrack : CutsceneTrack
{
    [SerializeField]
    public SceneObject? target { get; set; }

    [SerializeField]
    public List<float>? starts { get; set; }

    [SerializeField]
    public List<float>? ends { get; set; }

    private SceneObject? Target => target is not null && target ? target : Actor?.sceneObject;

    public override float EndTime => MathF.Max(Last(starts), Last(ends));

    protected internal override void Advance(Cutscene cutscene, float from, float to)
    {
        if (Target is not { } t || starts is null)
            return;
        for (int i = 0; i < starts.Count; i++)
        {
            if (ends is not null && i < ends.Count && Crosses(ends[i], from, to))
                t.SetActive(false);
            else if (Crosses(starts[i], from, to))
                t.SetActive(true);
        }
    }

    protected internal override void Finish(Cutscene cutscene, bool skipped)
    {
        if (!skipped || Target is not { } t || starts is null)
            return;
        // A skip lands where playing through would have: shown only inside a span that reaches the end.
        bool on = false;
        float end = cutscene.RunningTime;
        for (int i = 0; i < starts.Count; i++)
        {
            float stop = ends is not null && i < ends.Count ? ends[i] : float.PositiveInfinity;
            if (starts[i] <= end && end < stop)
                on = true;
        }
        t.SetActive(on);
    }
}
