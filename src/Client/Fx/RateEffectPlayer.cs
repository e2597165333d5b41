/*
 * Extends the take-over of an effect by picking the material of its first enabled mesh and writing
 * the current rate to it. Rates set before a material exists are kept in nowRate and applied on
 * arrival. setRate converts a fill before passing it on: 0.25 becomes acos(0.5)/π, about 0.333,
 * while 0, 0.5 and 1 map to themselves.
 */
using System.Collections;
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework.EffectSystem;

/// <summary>A UI effect player that also drives one float of its effect's material (a fill rate), at once or over game time.</summary>
public class RateEffectPlayer : LazyEffectPlayer
{
    public Material? effMate;
    public float nowRate = 1f;
    public string mateRateName = "_Percent";

    private Routine? runningCo;
    private readonly List<MeshRenderer> meshes = [];

    public override void TurnOnEffController(EffectController? controller)
    {
        base.TurnOnEffController(controller);
        // The base call may have released the effect instead of keeping it.
        if (effController == null)
            return;
        effController.sceneObject.GetComponentsInChildren(false, meshes);
        foreach (var m in meshes)
        {
            if (m.enabled)
            {
                effMate = m.material;
                break;
            }
        }
        meshes.Clear();
        directSetRate(nowRate, 0f, mateRateName);
    }

    /// <summary>Maps a fill value in 0..1 to the rate the material's fill shader expects, then moves there.</summary>
    public void setRate(float targetValue, float costTime, string rateName) =>
        directSetRate(MathF.Acos((0.5f - targetValue) * 2f) / MathF.PI, costTime, rateName);

    public void directSetRate(float targetValue, float costTime, string rateName)
    {
        mateRateName = rateName;
        if (effMate is null)
        {
            nowRate = targetValue;
            return;
        }
        var module = KResourceModule.Instance;
        if (runningCo is not null && module != null)
            module.StopRoutine(runningCo);
        runningCo = null;
        // A zero or negative time is handled here, which also keeps RateOverTime from dividing by
        // zero.
        if (costTime <= 0f || !isActiveAndEnabled || module == null)
        {
            nowRate = targetValue;
            effMate.SetFloat(rateName, targetValue);
            return;
        }
        runningCo = module.StartRoutine(RateOverTime(targetValue, costTime));
    }

    /// <summary>
    /// Moves linearly from the rate reached so far: from 0.2 to 0.8 in 2 seconds the speed is 0.3,
    /// giving 0.5 after one second.
    /// </summary>
    private IEnumerator RateOverTime(float target, float costTime)
    {
        float startTime = Time.time;
        float startRate = nowRate;
        float speed = (target - nowRate) / costTime;
        while (Time.time < startTime + costTime)
        {
            nowRate = startRate + (Time.time - startTime) * speed;
            effMate?.SetFloat(mateRateName, nowRate);
            yield return null;
        }
        // The loop ends without landing exactly on the target, so it is written once more.
        nowRate = target;
        effMate?.SetFloat(mateRateName, target);
        runningCo = null;
    }
}
