/*
 * Checks the animator node, the face node and the FreeView component. The constructor starts a
 * follow node and an animator node and makes the follow node both default and active, so a test
 * can tell a return to the default from staying on the clip. The animator tests load a controller
 * by path, play a clip through VeskCameraManager and see which node is active when it ends. The
 * face test compares positions during a blend, and the free view test raises drag gestures
 * directly.
 */
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Gestures;
using TarnEngine;
using VeskFramework;
using static Tarn.Client.Tests.Cameras.CameraManagerTests;
using static VeskFramework.CameraControllerNodeType;

namespace Tarn.Client.Tests.Cameras;

public sealed class SmallNodeTests : IDisposable
{
    private readonly CameraHost host = new();
    private readonly int follow;
    private readonly AnimatorControllerNode anim;

    public SmallNodeTests()
    {
        var keys = host.Start(TargetController, AnimatorTargetController);
        follow = keys[0];
        VeskCameraManager.SetDefaultNode(follow);
        VeskCameraManager.SwitchToNode(0f, follow);
        anim = VeskCameraManager.CurAnimatorNode!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_controller_path_loads_once_and_every_clip_ends_with_one_end_event()
    {
        VeskCameraManager.InitCameraAnimatorPath(CameraHost.Clips);
        var controller = anim.CameraAnimator!.runtimeAnimatorController!;
        VeskCameraManager.InitCameraAnimatorPath(CameraHost.Clips);
        // The same instance shows that a repeated path is not loaded again.
        Assert.Same(controller, anim.CameraAnimator.runtimeAnimatorController);

        // A path that yields no animator controller clears the current one, so the next call has
        // to load the clips afresh.
        VeskCameraManager.InitCameraAnimatorPath(CameraHost.Rig);
        Assert.Null(anim.CameraAnimator.runtimeAnimatorController);
        VeskCameraManager.InitCameraAnimatorPath(CameraHost.Clips);

        var clips = anim.CameraAnimator.runtimeAnimatorController!.animationClips;
        // The clips have been set up twice by now. An end event added without looking for an
        // existing one could show up here as a second entry.
        Assert.All(clips, c => Assert.Equal([(c.length, "OnAnimOver")], c.events.Select(e => (e.time, e.functionName))));
    }

    [Fact]
    public void A_clip_end_calls_the_callback_once_or_returns_to_the_default_node()
    {
        VeskCameraManager.InitCameraAnimatorPath(CameraHost.Clips);
        int ends = 0;
        VeskCameraManager.PlayCameraAnimator("swoop", null, () => ends++);
        Assert.Same(anim, VeskCameraManager.CurActiveNode);
        Assert.False(anim.Follower!.enabled);
        host.Seconds(0.5f);
        Assert.Equal(0, ends);
        // The clip ends somewhere in these two seconds, and the rest of the wait shows that the
        // callback is not repeated. With a callback the animator node stays active, so going back
        // is left to the caller.
        host.Seconds(2f);
        Assert.Equal(1, ends);
        Assert.Same(anim, VeskCameraManager.CurActiveNode);

        VeskCameraManager.PlayCameraAnimator("swoop", null, null);
        // Without a callback, the end of the clip itself switches to the default node.
        host.Seconds(1.2f);
        Assert.Same(VeskCameraManager.GetNode(follow), VeskCameraManager.CurActiveNode);
    }

    [Fact]
    public void A_clip_end_after_switching_away_does_nothing()
    {
        VeskCameraManager.InitCameraAnimatorPath(CameraHost.Clips);
        int ends = 0;
        VeskCameraManager.PlayCameraAnimator("swoop", null, () => ends++);
        // Switching away comes before the mode callback is registered, so that seen can only
        // record changes caused by the late end event, which is raised by hand below.
        VeskCameraManager.SwitchToNode(0f, follow);
        var seen = new List<int>();
        VeskCameraManager.SetModeChangeCallBack((a, b) => seen.Add(b));
        VeskCameraManager.OnCameraAnimatorOver();
        Assert.Equal(0, ends);
        Assert.Empty(seen);
    }

    [Fact]
    public void A_trigger_puts_the_follower_in_front_of_it()
    {
        VeskCameraManager.InitCameraAnimatorPath(CameraHost.Clips);
        var trigger = new SceneObject("hero").transform;
        trigger.position = new Vector3(1, 0, 1);
        trigger.rotation = Quaternion.Euler(0, 90, 0);
        VeskCameraManager.PlayCameraAnimator("rise", trigger, null);
        host.Step();
        Assert.True(anim.Follower!.enabled);
        // A yaw of 90 turns the trigger's forward to +X, so the follower goes from x = 1 to x = 3,
        // 2 units in front.
        AssertClose(new Vector3(3, 0, 1), anim.Follower.transform.position);
    }

    [Fact]
    public void A_clip_that_does_not_start_leaves_the_camera_on_the_default_node()
    {
        // No controller is loaded yet, so nothing can play. The second case has a controller but
        // no state of that name; both must end on the default node and not on a camera without a
        // clip.
        VeskCameraManager.PlayCameraAnimator("swoop", null, null);
        Assert.Same(VeskCameraManager.GetNode(follow), VeskCameraManager.CurActiveNode);

        VeskCameraManager.InitCameraAnimatorPath(CameraHost.Clips);
        VeskCameraManager.PlayCameraAnimator("no such state", null, null);
        Assert.Same(VeskCameraManager.GetNode(follow), VeskCameraManager.CurActiveNode);
    }

    [Fact]
    public void A_face_camera_slides_back_from_the_previous_camera_within_the_blend_time()
    {
        int face = VeskCameraManager.AddControllerNode(CameraHost.Face, FaceTargetController);
        var node = (FaceControllerNode)VeskCameraManager.GetNode(face)!;
        // Read before the switch, because the blend moves the root itself.
        var designed = node.GetRoot()!.position;
        var previous = VeskCameraManager.GetCurCameraGroupTransform()!;
        previous.position = designed + new Vector3(3, 0, 0);

        VeskCameraManager.SwitchToNode(0.5f, face);
        host.Step();
        // One step is a thirtieth of the 0.5 second blend. An even slide covers about 0.1 of the 3
        // units in that time, which the tolerance of 0.2 allows.
        AssertClose(designed + new Vector3(3, 0, 0), node.GetRoot()!.position, 0.2f);
        host.Seconds(0.55f);
        AssertClose(designed, node.GetRoot()!.position, 0.15f);

        VeskCameraManager.SwitchToNode(0f, follow);
        VeskCameraManager.GetCurCameraGroupTransform()!.position = designed + new Vector3(0, 5, 0);
        // With no blend time the previous camera, now 5 units above, must not matter: one step
        // reaches the designed position.
        VeskCameraManager.SwitchToNode(0f, face);
        host.Step();
        AssertClose(designed, node.GetRoot()!.position, 0.15f);
    }

    [Fact]
    public void A_free_view_turns_half_round_for_half_a_screen_and_ignores_three_fingers()
    {
        var go = new SceneObject("view");
        new SceneObject("cam").transform.SetParent(go.transform, false);
        // The child camera has to exist before FreeView is used, since a view without one switches
        // itself off, as the last lines check.
        go.transform.GetChild(0).sceneObject.AddComponent<TarnEngine.Rendering.Camera>();
        go.AddComponent<FreeView>();
        TouchGestures.OnDrag.Invoke(new Gesture { touchCount = 3, deltaPosition = new Vector2(Screen.width / 2f, 0) });
        Assert.Equal(0f, go.transform.eulerAngles.y, 3);
        TouchGestures.OnDragStart.Invoke(new Gesture { touchCount = 1 });
        TouchGestures.OnDrag.Invoke(new Gesture { touchCount = 1, deltaPosition = new Vector2(Screen.width / 2f, 0) });
        // Half a screen width turns 180 degrees, so a full width is one whole turn.
        Assert.Equal(180f, go.transform.eulerAngles.y, 2);

        var bare = new SceneObject("bare").AddComponent<FreeView>();
        // The view without a camera is disabled by the first drag start, not by a later drag.
        TouchGestures.OnDragStart.Invoke(new Gesture { touchCount = 1 });
        Assert.False(bare.enabled);
    }
}
