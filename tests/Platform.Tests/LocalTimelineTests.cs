/*
 * Checks how local time scales reach animators and particle systems, and that an animation curve
 * can serve as a tween's ease. No engine runs here: the tests call Update on the animators and on
 * Tweens with the time step they want. Tweens holds static state, so it is cleared before and
 * after each test, and the shared collection keeps these tests from running beside the other tween
 * tests.
 */
using System.Text;
using Tarn.Platform.TimeScale;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Rendering;

namespace Platform.Tests;

[Collection("tweens")]
public sealed class LocalTimelineTests : IDisposable
{
    public LocalTimelineTests() => Tweens.Clear();

    public void Dispose() => Tweens.Clear();

    /// <summary>
    /// Builds an animator with a single state whose clip runs for 10 s. Normalised time multiplied
    /// by 10 therefore gives the seconds played, which is what the tests compare.
    /// </summary>
    private static Animator Animated(string name, Transform? parent)
    {
        var clip = new AnimationClip { name = "spin" };
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0f, 0f, 10f, 10f));
        var controller = AnimatorControllerFile.ReadController("t.controller",
            Encoding.UTF8.GetBytes("""{"layers": [{"name": "Base", "states": [{"name": "spin", "clip": {"$asset": "spin.anim.json"}}]}]}"""),
            (_, _) => clip);
        var so = new SceneObject(name);
        if (parent is not null)
            so.transform.SetParent(parent, false);
        var a = so.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    [Fact]
    public void Scales_multiply_down_the_hierarchy_and_with_the_animator_speed()
    {
        var model = Animated("model", null);
        var weapon = Animated("weapon", model.transform);
        var timeline = model.sceneObject.AddComponent<LocalTimeline>();
        timeline.individualTimeScale = 0.5f;
        var inner = weapon.sceneObject.AddComponent<LocalTimeline>();
        inner.individualTimeScale = 0.5f;
        weapon.speed = 2f;

        // The model plays 1 s × 0.5 = 0.5 s. The weapon takes both timelines and its own speed: 1
        // × 0.5 × 0.5 × 2 = 0.5 s. The speed is not part of the inner timeline's scale, which
        // stays 0.25.
        model.Update(1f);
        weapon.Update(1f);
        Assert.Equal(0.5f, model.GetCurrentAnimatorStateInfo(0).normalizedTime * 10f, 3);
        Assert.Equal(0.5f, weapon.GetCurrentAnimatorStateInfo(0).normalizedTime * 10f, 3);
        Assert.Equal(0.25f, inner.timeScale, 4);

        timeline.individualTimeScale = 1f;
        model.Update(1f);
        Assert.Equal(1.5f, model.GetCurrentAnimatorStateInfo(0).normalizedTime * 10f, 3);
        Assert.Equal(0.5f, weapon.localTimeScale, 4);

        // With the outer timeline off only the inner scale counts, and at 0 it freezes the weapon
        // at the 0.5 s it had reached.
        timeline.enabled = false;
        inner.individualTimeScale = 0f;
        weapon.Update(1f);
        Assert.Equal(0.5f, weapon.GetCurrentAnimatorStateInfo(0).normalizedTime * 10f, 3);
    }

    [Fact]
    public void Particle_systems_below_take_the_scale_in_force_at_them()
    {
        var root = new SceneObject("effect");
        var child = new SceneObject("sparks");
        child.transform.SetParent(root.transform, false);
        var sparks = child.AddComponent<ParticleSystem>();
        var timeline = root.AddComponent<LocalTimeline>();
        var inner = child.AddComponent<LocalTimeline>();
        inner.individualTimeScale = 0.5f;
        // The scale is changed on the parent, yet the child's particle system shows 0.5 × 0.5 =
        // 0.25 without an update in between.
        timeline.individualTimeScale = 0.5f;
        Assert.Equal(0.25f, sparks.localTimeScale, 4);

        timeline.enabled = false;
        Assert.Equal(0.5f, sparks.localTimeScale, 4);
    }

    [Fact]
    public void A_curve_eases_a_tween()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        float value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(curve.Evaluate);
        // Five updates of 0.1 s bring the one-second tween to its half, where the value must be
        // the end value times the curve at 0.5.
        for (int i = 0; i < 5; i++)
            Tweens.Update(0.1f, 0.1f);
        Assert.Equal(10f * curve.Evaluate(0.5f), value, 3);
    }
}
