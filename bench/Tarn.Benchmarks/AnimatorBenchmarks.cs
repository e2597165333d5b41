using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using TarnEngine;
using TarnEngine.Rendering;

namespace Tarn.Benchmarks;

/// <summary>
/// Evaluation of 100 characters of 40 bones each, every one cross-fading between two looping
/// states (position and rotation curves on every bone), as the engine's animator step runs it; the
/// baseline samples the same curves of both clips for every bone in a plain loop, blends them and writes
/// the pose to the same bones. Each character also has a skin of 40 bones: with the skin matrices the frame
/// also fills each skin's matrices as the renderer does before its draw (the GPU upload itself is left out),
/// against the same product computed by hand. <see cref="Paired"/> alternates each pair in one process
/// (<c>--paired-animator [rounds]</c>).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class AnimatorBenchmarks
{
    private const int Characters = 100;
    private const int Bones = 40;
    private Animator[] animators = [];

    // The baseline's curves, [clip][bone * 5 + channel]: localPosition.y, then localRotation x, y, z, w.
    private readonly AnimationCurve[][] curves = [new AnimationCurve[Bones * 5], new AnimationCurve[Bones * 5]];
    private readonly float[] lengths = [1f, 1.2f];
    private Transform[][] bones = [];
    private SkinnedMeshRenderer[] skins = [];
    private Matrix4x4[] bindposes = [];
    private readonly Matrix4x4[] handSkin = new Matrix4x4[Bones];
    private float handTime;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.sink = null;
        var idle = Clip("idle", 1f, 0f, curves[0]);
        var walk = Clip("walk", 1.2f, 1f, curves[1]);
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
        bones = new Transform[Characters][];
        skins = new SkinnedMeshRenderer[Characters];
        bindposes = new Matrix4x4[Bones];
        for (int c = 0; c < Characters; c++)
        {
            var root = new SceneObject("hero" + c);
            var parent = root.transform;
            bones[c] = new Transform[Bones];
            for (int b = 0; b < Bones; b++)
            {
                var bone = new SceneObject("bone" + b);
                bone.transform.SetParent(parent, false);
                parent = bone.transform;
                bones[c][b] = parent;
            }
            if (c == 0)
            {
                for (int b = 0; b < Bones; b++)
                    bindposes[b] = bones[0][b].worldToLocalMatrix;
            }
            var skin = root.AddComponent<SkinnedMeshRenderer>();
            skin.sharedMesh = new Mesh { name = "skin" + c, bindposes = bindposes };
            skin.bones = bones[c];
            skins[c] = skin;
            var a = root.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            animators[c] = a;
        }
        for (int i = 0; i < 120; i++)
            Frame();
    }

    private static AnimationClip Clip(string name, float length, float phase, AnimationCurve[] keep)
    {
        var clip = new AnimationClip { name = name };
        var path = new StringBuilder();
        for (int b = 0; b < Bones; b++)
        {
            path.Append(b == 0 ? "" : "/").Append("bone").Append(b);
            var p = path.ToString();
            float s = MathF.Sin(0.2f + phase), co = MathF.Cos(0.2f + phase);
            keep[b * 5] = new AnimationCurve(new Keyframe(0, phase), new Keyframe(length / 2, 1 - phase), new Keyframe(length, phase));
            keep[b * 5 + 1] = AnimationCurve.Linear(0, 0, length, s);
            keep[b * 5 + 2] = AnimationCurve.Constant(0, length, 0);
            keep[b * 5 + 3] = AnimationCurve.Constant(0, length, 0);
            keep[b * 5 + 4] = AnimationCurve.Linear(0, 1, length, co);
            clip.SetCurve(p, "Transform", "localPosition.y", keep[b * 5]);
            clip.SetCurve(p, "Transform", "localRotation.x", keep[b * 5 + 1]);
            clip.SetCurve(p, "Transform", "localRotation.y", keep[b * 5 + 2]);
            clip.SetCurve(p, "Transform", "localRotation.z", keep[b * 5 + 3]);
            clip.SetCurve(p, "Transform", "localRotation.w", keep[b * 5 + 4]);
        }
        return clip;
    }

    /// <summary>One frame of evaluation for every character, at 60 frames a second.</summary>
    [Benchmark]
    [BenchmarkCategory("Evaluation")]
    public void Frame()
    {
        var all = animators;
        for (int i = 0; i < all.Length; i++)
            all[i].Evaluate(1f / 60f);
    }

    /// <summary>The frame, then every skin's matrices filled as the renderer fills them before drawing.</summary>
    [Benchmark]
    [BenchmarkCategory("Skin")]
    public void FrameWithSkinMatrices()
    {
        Frame();
        var all = skins;
        for (int i = 0; i < all.Length; i++)
            all[i].SkinMatrices(out _);
    }

    /// <summary>The baseline frame, then the same skin matrices by hand: object from world, times each bone's world matrix, times its bind pose.</summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Skin")]
    public void HandWrittenLoopWithSkinMatrices()
    {
        HandWrittenLoop();
        for (int c = 0; c < Characters; c++)
        {
            var chain = bones[c];
            var toLocal = skins[c].transform.worldToLocalMatrix;
            for (int i = 0; i < Bones; i++)
                handSkin[i] = toLocal * chain[i].localToWorldMatrix * bindposes[i];
        }
    }

    /// <summary>
    /// The baseline frame: both clips sampled at their own looping times for every bone of every character,
    /// blended (position lerp, rotation nlerp) and written to the bones, every frame a cross-fade.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Evaluation")]
    public void HandWrittenLoop()
    {
        handTime += 1f / 60f;
        float ta = handTime % lengths[0], tb = handTime % lengths[1];
        float w = handTime % 0.4f / 0.4f;
        var a = curves[0];
        var b = curves[1];
        for (int c = 0; c < Characters; c++)
        {
            var chain = bones[c];
            for (int i = 0; i < Bones; i++)
            {
                int k = i * 5;
                float ya = a[k].Evaluate(ta), yb = b[k].Evaluate(tb);
                var qa = Quaternion.Normalize(new Quaternion(a[k + 1].Evaluate(ta), a[k + 2].Evaluate(ta), a[k + 3].Evaluate(ta), a[k + 4].Evaluate(ta)));
                var qb = Quaternion.Normalize(new Quaternion(b[k + 1].Evaluate(tb), b[k + 2].Evaluate(tb), b[k + 3].Evaluate(tb), b[k + 4].Evaluate(tb)));
                if (Quaternion.Dot(qa, qb) < 0f)
                    qb = new Quaternion(-qb.x, -qb.y, -qb.z, -qb.w);
                var bone = chain[i];
                bone.localPosition = new Vector3(0f, ya + (yb - ya) * w, 0f);
                bone.localRotation = Quaternion.Normalize(new Quaternion(
                    qa.x + (qb.x - qa.x) * w, qa.y + (qb.y - qa.y) * w, qa.z + (qb.z - qa.z) * w, qa.w + (qb.w - qa.w) * w));
            }
        }
    }

    /// <summary>Each case and its baseline alternating in blocks of frames: per-frame medians and the median per-block ratio.</summary>
    public static void Paired(int rounds)
    {
        var bench = new AnimatorBenchmarks();
        bench.Setup();
        for (int i = 0; i < 200; i++)
        {
            bench.HandWrittenLoop();
            bench.FrameWithSkinMatrices();
            bench.HandWrittenLoopWithSkinMatrices();
        }
        Pair("evaluation", bench.Frame, bench.HandWrittenLoop, rounds);
        Pair("evaluation and skin matrices", bench.FrameWithSkinMatrices, bench.HandWrittenLoopWithSkinMatrices, rounds);
    }

    private static void Pair(string name, Action op, Action baseline, int rounds)
    {
        const int block = 20;
        var ops = new double[rounds];
        var bases = new double[rounds];
        var ratios = new double[rounds];
        long opBytes = 0, baseBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < block; i++)
                op();
            ops[r] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / block;
            long mid = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < block; i++)
                baseline();
            bases[r] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / block;
            opBytes += mid - before;
            baseBytes += GC.GetAllocatedBytesForCurrentThread() - mid;
            ratios[r] = ops[r] / bases[r];
        }
        Array.Sort(ops);
        Array.Sort(bases);
        Array.Sort(ratios);
        Console.WriteLine(
            $"animator, {name}: {Characters} characters of {Bones} bones, {ops[rounds / 2]:F1} us per frame, hand-written {bases[rounds / 2]:F1} us; "
            + $"ratio median {ratios[rounds / 2]:F2}x (min {ratios[0]:F2}x, max {ratios[^1]:F2}x) over {rounds} blocks of {block}; "
            + $"{(double)opBytes / (rounds * block):F1} B against {(double)baseBytes / (rounds * block):F1} B per frame");
    }
}
