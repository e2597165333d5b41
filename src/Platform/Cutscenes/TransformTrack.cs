using TarnEngine;

namespace Tarn.Platform.Cutscenes;

/// <summary>
/// Moves its target (the group's actor when none is set) through world-space keys: position <c>positions[i]</c>
/// and Euler rotation <c>eulers[i]</c> at <c>times[i]</c>, linearly between keys; the target rests before the first key.
/// </summary>
public class TransformTrack : CutsceneTrack
{
    [SerializeField]
    public Transform? target { get; set; }

    [SerializeField]
    public List<float>? times { get; set; }

    [SerializeField]
    public List<Vector3>? positions { get; set; }

    [SerializeField]
    public List<Vector3>? eulers { get; set; }

    private Transform? Target => target is not null && target ? target : Actor;

    public override float EndTime => Last(times);

    protected internal override void Advance(Cutscene cutscene, float from, float to)
    {
        if (times is not { Count: > 0 } || to < times[0] || from >= times[^1])
            return;
        Apply(to);
    }

    protected internal override void Finish(Cutscene cutscene, bool skipped)
    {
        if (skipped && times is { Count: > 0 })
            Apply(times[^1]);
    }

    private void Apply(float time)
    {
        if (Target is not { } t || times is null)
            return;
        int last = times.Count - 1;
        int i = 0;
        while (i < last && times[i + 1] <= time)
            i++;
        int j = Math.Min(i + 1, last);
        float span = times[j] - times[i];
        float f = span > 0f ? Math.Clamp((time - times[i]) / span, 0f, 1f) : 1f;
        if (positions is { } p && j < p.Count)
            t.position = Vector3.Lerp(p[i], p[j], f);
        if (eulers is { } e && j < e.Count)
            t.rotation = Quaternion.Slerp(Quaternion.Euler(e[i]), Quaternion.Euler(e[j]), f);
    }
}
