using Quarnel.UI;
using TarnEngine;

namespace Client.Tests.UI.Widgets;

/// <summary>Clips that move the object and report their own end to the clip player, as templates carry them.</summary>
internal static class ClipRig
{
    public static AnimationClip Clip(string name, float length, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip { name = name, wrapMode = wrap };
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, length, 100));
        clip.AddEvent(new AnimationEvent { time = length, functionName = nameof(UIAni.finishAniEndCallback), stringParameter = name });
        return clip;
    }

    /// <summary>Adds an animation with the clips and a clip player to the object, and records the player's events.</summary>
    public static UIAni Player(SceneObject so, List<string> events, params AnimationClip[] clips)
    {
        var a = so.AddComponent<Animation>();
        a.playAutomatically = false;
        a.clips = clips;
        var player = so.AddComponent<UIAni>();
        player.onFinish.AddListener(n => events.Add("finish " + n));
        player.onInterrupt.AddListener(n => events.Add("interrupt " + n));
        return player;
    }
}
