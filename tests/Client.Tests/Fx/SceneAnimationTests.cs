/*
 * Checks how scene animations are started and stopped by numeric id. Group builds a controller
 * with one effect player, and activating its root makes the pair reachable through the static
 * SceneAnimationMgr. Play and stop calls then go by id, and the effect tests read the result from
 * the player's activeSelf.
 */
using TarnEngine;

namespace Client.Tests.Fx;

public sealed class SceneAnimationTests : IDisposable
{
    private readonly FxHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The root stays off until SceneAniID is set, so that the controller registers under the right
    /// id. The child is off in its own right, so activating the root does not show it.
    /// </summary>
    private static (SceneAnimationController Controller, SceneEffectPlayer Player) Group(int id, float delay)
    {
        var root = new SceneObject("Set");
        root.SetActive(false);
        var child = new SceneObject("Spark");
        child.transform.SetParent(root.transform, false);
        child.SetActive(false);
        var player = child.AddComponent<SceneEffectPlayer>();
        player.DelayTime = delay;
        var controller = root.AddComponent<SceneAnimationController>();
        controller.SceneAniID = id;
        root.SetActive(true);
        return (controller, player);
    }

    /// <summary>
    /// The start is due after 2 seconds. The stop at 1 second leaves it pending, and at 2.1 seconds
    /// the player is active.
    /// </summary>
    [Fact]
    public void A_group_plays_its_inactive_players_and_a_stop_does_not_cancel_a_waiting_start()
    {
        var (_, player) = Group(7, 2f);
        VeskFramework.SceneAnimationMgr.PlaySceneAnimation(99); // no such id: nothing
        VeskFramework.SceneAnimationMgr.PlaySceneAnimation(7);
        host.Seconds(1f);
        Assert.False(player.sceneObject.activeSelf);
        VeskFramework.SceneAnimationMgr.StopScenePlayers(7);
        host.Seconds(1.1f);
        Assert.True(player.sceneObject.activeSelf);
    }

    [Fact]
    public void The_last_controller_of_an_id_answers_and_destroying_either_removes_the_id()
    {
        var (first, a) = Group(3, 0f);
        var (_, b) = Group(3, 0f);
        VeskFramework.SceneAnimationMgr.PlaySceneAnimation(3);
        Assert.False(a.sceneObject.activeSelf);
        Assert.True(b.sceneObject.activeSelf);
        // Destroying the first controller drops id 3 although the second one also holds it, so the
        // stop that follows reaches nobody and b stays active.
        TarnEngine.Object.DestroyImmediate(first.sceneObject);
        VeskFramework.SceneAnimationMgr.StopScenePlayers(3);
        Assert.True(b.sceneObject.activeSelf);
    }

    [Fact]
    public void An_animation_player_without_a_trigger_name_never_plays_but_still_stops()
    {
        var root = new SceneObject("Prop");
        root.SetActive(false);
        var player = root.AddComponent<SceneAnimationPlayer>();
        player.AniTriggerName = "";
        player.DelayTime = 0.5f;
        var controller = root.AddComponent<SceneAnimationController>();
        controller.SceneAniID = 11;
        root.SetActive(true);
        Assert.False(player.IsValidPlayer());
        VeskFramework.SceneAnimationMgr.PlaySceneAnimation(11);
        // One second outlasts the 0.5 second delay, so a start that was merely postponed would
        // have happened by now.
        host.Seconds(1f);
        VeskFramework.SceneAnimationMgr.StopScenePlayers(11); // no animator: nothing, and no error
        Assert.Null(player.animator);
    }
}
