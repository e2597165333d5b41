using System.Text;
using BenchmarkDotNet.Attributes;
using TarnEngine;

namespace Tarn.Benchmarks;

/// <summary>
/// Evaluation of 100 characters of 40 bones each, every one cross-fading between two looping
/// states (position and rotation curves on every bone), as the engine's animator step runs it.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const int Characters = 100;
    private const int Bones = 40;
    private Animator[] animators = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.sink = null;
        var idle = Clip("idle", 1f, 0f);
        var walk = Clip("walk", 1.2f, 1f);
        var controller = AnimatorControllerFile.ReadController("bench.controller", Encoding.UTF8.GetBytes("""
            {"parameters": [{"name": "ToWalk", "type": "Trigger"}, {"name": "ToIdle", "type": "Trigger"}],
             "layers": [{"name": "Base Layer", "states": [
                {"name": "idle", "clip": {"$asset": "c.glb", "name": "idle"}, "loop": true},
                {"name": "walk", "clip": {"$asset": "c.glb", "name": "walk"}, "loop": true}],
              "transitions": [
                {"from": "idle", "to": "walk", "exitTime": 0.5, "duration": 0.4},
                {"from": "walk", "to": "idle", "exitTime": 0.5, "duration": 0.4}]}]}
            """), (_, sub) => sub == "idle" ? idle : walk);
        animators = new Animator[Characters];
        for (int c = 0; c < Characters; c++)
        {
            var root = new SceneObject("hero" + c);
            var parent = root.transform;
            for (int b = 0; b < Bones; b++)
            {
                var bone = new SceneObject("bone" + b);
                bone.transform.SetParent(parent, false);
                parent = bone.transform;
            }
            var a = root.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            animators[c] = a;
        }
        for (int i = 0; i < 120; i++)
            Frame();
    }

    private static AnimationClip Clip(string name, float length, float phase)
    {
        var clip = new AnimationClip { name = name };
        var path = new StringBuilder();
        for (int b = 0; b < Bones; b++)
        {
            path.Append(b == 0 ? "" : "/").Append("bone").Append(b);
            var p = path.ToString();
            clip.SetCurve(p, "Transform", "localPosition.y", new AnimationCurve(new Keyframe(0, phase), new Keyframe(length / 2, 1 - phase), new Keyframe(length, phase)));
            float s = MathF.Sin(0.2f + phase), co = MathF.Cos(0.2f + phase);
            clip.SetCurve(p, "Transform", "localRotation.x", AnimationCurve.Linear(0, 0, length, s));
            clip.SetCurve(p, "Transform", "localRotation.y", AnimationCurve.Constant(0, length, 0));
            clip.SetCurve(p, "Transform", "localRotation.z", AnimationCurve.Constant(0, length, 0));
            clip.SetCurve(p, "Transform", "localRotation.w", AnimationCurve.Linear(0, 1, length, co));
        }
        return clip;
    }

    /// <summary>One frame of evaluation for every character, at 60 frames a second.</summary>
    [Benchmark]
    public void Frame()
    {
        var all = animators;
        for (int i = 0; i < all.Length; i++)
            all[i].Evaluate(1f / 60f);
    }
}
