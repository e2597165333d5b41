/*
 * Turns three parallel lists into shots and switches their cameras on and off as the cutscene
 * runs. Begin switches the shot cameras off, each step ends and starts shots, and Finish ends
 * those still live. Once the shot list has entries it is kept, so later changes to the three lists
 * do not reach it.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace Tarn.Platform.Cutscenes;

/// <summary>Cuts between shot cameras: shot i shows <c>cameras[i]</c> from <c>starts[i]</c> for <c>durations[i]</c> seconds.</summary>
public class ShotTrack : CutsceneTrack
{
    private readonly List<ShotAction> shots = [];

    [SerializeField]
    public List<float>? starts { get; set; }

    [SerializeField]
    public List<float>? durations { get; set; }

    [SerializeField]
    public List<Camera>? cameras { get; set; }

    /// <summary>The shots, built from the three lists at the first request.</summary>
    public IReadOnlyList<ShotAction> Shots
    {
        get
        {
            if (shots.Count == 0 && starts is { Count: > 0 })
            {
                for (int i = 0; i < starts.Count; i++)
                {
                    // A missing camera makes a shot that Trigger ignores; a missing duration gives
                    // length 0, which never cuts in.
                    var camera = cameras is not null && i < cameras.Count ? cameras[i] : null;
                    var length = durations is not null && i < durations.Count ? durations[i] : 0f;
                    shots.Add(new ShotAction(camera, starts[i], length));
                }
            }
            return shots;
        }
    }

    public override float EndTime
    {
        get
        {
            float end = 0f;
            foreach (var s in Shots)
                end = MathF.Max(end, s.End);
            return end;
        }
    }

    protected internal override void Begin(Cutscene cutscene)
    {
        foreach (var s in Shots)
        {
            // Resets a shot left live by an earlier run. Finish skips shots that are not live, so
            // the camera is also switched off directly.
            s.Finish();
            if (s.Camera is { } c && c)
                c.sceneObject.SetActive(false);
        }
    }

    protected internal override void Advance(Cutscene cutscene, float from, float to)
    {
        // Ends first, so that a shot starting where another ends stays on.
        foreach (var s in Shots)
        {
            if (s.IsLive && Crosses(s.End, from, to))
                s.Finish();
        }
        foreach (var s in Shots)
        {
            // A shot that fits inside one step is passed over, as no later step would cross its
            // end: from 1.0 to 1.5, a shot from 1.1 to 1.4 stays off.
            if (Crosses(s.Start, from, to) && s.End > to)
                s.Trigger(cutscene);
        }
    }

    protected internal override void Finish(Cutscene cutscene, bool skipped)
    {
        foreach (var s in Shots)
            s.Finish();
    }
}
