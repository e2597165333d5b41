/*
 * Builds the character that the animation tests drive: a small object hierarchy, generated clips
 * and a controller parsed from JSON text. The usual chain is Clips into Read into Character, which
 * returns the root and its Animator; the test then drives the animator and reads the resulting
 * pose through HipsX. Read resolves clip names against the dictionary it is given, so a test can
 * add events or extra clips there and see them played. Since the clips are linear and their ranges
 * do not overlap, one x value tells which clip was sampled and at what time.
 */
using System.Text;

namespace TarnEngine.Tests.Animation;

/// <summary>A two-bone character and a controller read from JSON, with clips that move x linearly over their length.</summary>
internal static class AnimatorFixture
{
    /// <summary>
    /// ToIdle and toIdle differ only in case, so parameter lookup has to be case-sensitive.
    /// pre.idle plays the idle clip without the loop flag, which lets tests compare a looping and a
    /// stopping state on the same clip.
    /// </summary>
    public const string Controller = """
    {
      "parameters": [
        {"name": "ToIdle", "type": "Trigger"}, {"name": "ToWalk", "type": "Trigger"},
        {"name": "toIdle", "type": "Bool"}, {"name": "speed", "type": "Float"}, {"name": "mode", "type": "Int", "default": 0}
      ],
      "layers": [{
        "name": "Base Layer", "ikPass": true, "defaultState": "idle",
        "states": [
          {"name": "idle", "clip": {"$asset": "c.glb", "name": "idle"}, "loop": true},
          {"name": "walk", "clip": {"$asset": "c.glb", "name": "walk"}, "loop": true},
          {"name": "run", "clip": {"$asset": "c.glb", "name": "run"}},
          {"name": "pre.idle", "clip": {"$asset": "c.glb", "name": "idle"}}
        ],
        "transitions": [
          {"from": "idle", "to": "walk", "conditions": [{"parameter": "ToWalk"}], "duration": 0.5},
          {"from": "walk", "to": "idle", "conditions": [{"parameter": "ToIdle"}], "duration": 0.5},
          {"from": "walk", "to": "idle", "conditions": [{"parameter": "toIdle", "mode": "If"}], "duration": 0},
          {"from": "idle", "to": "run", "conditions": [{"parameter": "speed", "mode": "Greater", "threshold": 2}], "duration": 0},
          {"from": "*", "to": "pre.idle", "conditions": [{"parameter": "mode", "mode": "Equals", "threshold": 3}], "duration": 0},
          {"from": "run", "to": "idle", "exitTime": 1, "duration": 0}
        ]
      }]
    }
    """;

    /// <summary>idle holds the bone at x = 0..1 over 1 s, walk moves it 10..20 over 2 s, run 100..200 over 1 s.</summary>
    public static Dictionary<string, AnimationClip> Clips() => new()
    {
        ["idle"] = Clip("idle", 1f, 0f, 1f),
        ["walk"] = Clip("walk", 2f, 10f, 20f),
        ["run"] = Clip("run", 1f, 100f, 200f),
    };

    /// <summary>
    /// The curve path is relative to the object that holds the Animator. The slope is (to - from) /
    /// length, so walk gains 5 per second and stands at 12.5 after half a second.
    /// </summary>
    public static AnimationClip Clip(string name, float length, float from, float to)
    {
        var clip = new AnimationClip { name = name };
        clip.SetCurve("hips", "Transform", "localPosition.x", AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }

    /// <summary>
    /// The lookup yields null for another path, an absent sub-name or an unknown clip; the
    /// missing-clip test relies on the reader turning that null into a FormatException.
    /// </summary>
    public static AnimatorController Read(Dictionary<string, AnimationClip> clips, string json = Controller) =>
        AnimatorControllerFile.ReadController("anim/hero.controller", Encoding.UTF8.GetBytes(json),
            (path, sub) => path == "c.glb" && sub is not null && clips.TryGetValue(sub, out var c) ? c : null);

    /// <summary>root / hips / spine / head, the head looking along +z.</summary>
    public static (SceneObject Root, Animator Animator) Character(RuntimeAnimatorController? controller)
    {
        var root = new SceneObject("hero");
        var hips = new SceneObject("hips");
        hips.transform.SetParent(root.transform, false);
        var spine = new SceneObject("spine");
        spine.transform.SetParent(hips.transform, false);
        spine.transform.localPosition = new Vector3(0, 1, 0);
        var head = new SceneObject("head");
        head.transform.SetParent(spine.transform, false);
        head.transform.localPosition = new Vector3(0, 0.5f, 0);
        var animator = root.AddComponent<Animator>();
        var avatar = new Avatar { name = "hero" };
        avatar.SetBoneName(HumanBodyBones.Head, "head");
        avatar.SetBoneName(HumanBodyBones.Spine, "spine");
        animator.avatar = avatar;
        animator.runtimeAnimatorController = controller;
        return (root, animator);
    }

    /// <summary>
    /// Reads the local x that the clips animate; it is 0 in the rest pose because Character leaves
    /// the hips at their default position.
    /// </summary>
    public static float HipsX(SceneObject root) => root.transform.Find("hips")!.localPosition.x;
}
