using TarnEngine;
using TarnEngine.Rendering;

namespace Tarn.Platform.TimeScale;

/// <summary>
/// A per-object time scale: the animators and particle systems on this object and below play at their speed times the
/// product of the individual scales of every timeline on the way up. Effects use it for slow motion
/// of one object while the game's time runs on.
/// </summary>
public sealed class LocalTimeline : ScriptBehaviour
{
    private readonly List<Animator> animators = [];
    private readonly List<ParticleSystem> systems = [];
    private float individual = 1f;

    /// <summary>This object's own factor; negative values count as 0.</summary>
    public float individualTimeScale
    {
        get => individual;
        set
        {
            individual = value > 0f ? value : 0f;
            Apply();
        }
    }

    /// <summary>The factor in force here: this timeline's scale times those of the timelines above.</summary>
    public float timeScale
    {
        get
        {
            float scale = isActiveAndEnabled ? individual : 1f;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var above = t.sceneObject.GetComponent<LocalTimeline>();
                if (above is not null && above.isActiveAndEnabled)
                    scale *= above.individual;
            }
            return scale;
        }
    }

    /// <summary>Sets the scale on every animator and particle system below again, for those added since.</summary>
    public void Apply()
    {
        sceneObject.GetComponentsInChildren(true, animators);
        foreach (var a in animators)
            a.localTimeScale = ScaleAt(a.transform);
        animators.Clear();
        sceneObject.GetComponentsInChildren(true, systems);
        foreach (var ps in systems)
            ps.localTimeScale = ScaleAt(ps.transform);
        systems.Clear();
    }

    protected override void OnEnable() => Apply();

    protected override void OnDisable() => Apply();

    private static float ScaleAt(Transform t)
    {
        float scale = 1f;
        for (var at = t; at is not null; at = at.parent)
        {
            var timeline = at.sceneObject.GetComponent<LocalTimeline>();
            if (timeline is not null && timeline.isActiveAndEnabled)
                scale *= timeline.individual;
        }
        return scale;
    }
}
