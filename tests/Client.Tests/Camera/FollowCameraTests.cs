/*
 * Checks the follow camera at two levels. Tests built on Bare drive a lone CameraController:
 * following, easing of the distance, set transitions and blends. Tests built on TwoNodes or
 * ActiveFollow start the host with two follow nodes and go through VeskCameraManager, to check the
 * orbit component: when it is enabled, how it answers gestures, its limits, and the chase behind
 * the target. Time moves only when a test steps the host, and gestures are raised directly on the
 * static TouchGestures events.
 */
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;
using static Tarn.Client.Tests.Cameras.CameraManagerTests;
using static VeskFramework.CameraControllerNodeType;

namespace Tarn.Client.Tests.Cameras;

public sealed class FollowCameraTests : IDisposable
{
    /// <summary>
    /// Length of one host step. Multiplying a speed by it makes the moves below read as units per
    /// second.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly CameraHost host = new();
    private readonly SceneObject player = new("player");

    public void Dispose()
    {
        // Time.timeScale is static and one test sets it to 0. Resetting it here keeps a failed
        // assertion there from freezing game time for later tests.
        Time.timeScale = 1f;
        host.Dispose();
    }

    /// <summary>
    /// Builds a controller without a node or a started host. The distance is set before the target
    /// is given, and the easing test relies on the camera starting at that distance.
    /// </summary>
    private CameraController Bare(float desiredDistance = 5f)
    {
        var cc = new SceneObject("cam").AddComponent<CameraController>();
        cc.desiredDistance = desiredDistance;
        cc.SetTarget(player.transform);
        return cc;
    }

    [Fact]
    public void A_slow_target_is_followed_exactly_and_a_fast_one_is_trailed_by_the_speed_gap()
    {
        var cc = Bare();
        cc.followSpeed = 2f;
        for (int i = 0; i < 30; i++)
        {
            player.transform.position += new Vector3(1f * Dt, 0, 0);
            host.Step();
        }
        // At 1 unit a second the target is slower than the follow speed of 2, so no gap remains.
        AssertClose(player.transform.position + new Vector3(0, 0, -5), cc.transform.position);

        for (int i = 0; i < 30; i++)
        {
            player.transform.position += new Vector3(6f * Dt, 0, 0);
            host.Step();
        }
        var ideal = player.transform.position + new Vector3(0, 0, -5);
        // The gap is that of a single step, (6 - 2) / 60 or about 0.067. If it piled up over the
        // 30 steps it would be 2 units.
        Assert.Equal((6f - 2f) * Dt, Vector3.Distance(ideal, cc.transform.position), 3);
    }

    [Fact]
    public void The_distance_eases_at_thirty_steps_a_second_and_stops_on_the_desired_distance()
    {
        var cc = Bare();
        cc.desiredDistance = 8f;
        host.Seconds(0.5f);
        // Half a second holds 15 easing steps, which take the distance from 5 to 6.5, or 0.1 a
        // step. The full 3 units need one second, so 1.1 seconds in total is enough. The exact
        // comparisons then show that it neither overshoots nor jitters.
        Assert.Equal(6.5f, cc.Distance, 3);
        host.Seconds(0.6f);
        Assert.Equal(8f, cc.Distance);
        host.Step();
        Assert.Equal(8f, cc.Distance);
    }

    [Fact]
    public void Set_transitions_by_type_duration_and_distance()
    {
        var cc = Bare();
        host.Step();

        // Before any save the saved state is the identity rotation, so the transition has a real rotation to reach.
        cc.transform.rotation = Quaternion.Euler(0, 90, 0);
        cc.SetCameraState(0, 0.5f, 0, 0, 0, 0);
        // Half of 0.5 seconds is 15 steps, yet the midpoint of 45 degrees is expected after 16.
        // The 20 steps that follow run well past the end.
        host.Step(16);
        Assert.False(float.IsNaN(cc.transform.rotation.w));
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, cc.transform.rotation), 0);
        host.Step(20);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.identity, cc.transform.rotation), 1);

        cc.desiredDistance = 5f;
        // Type 1 takes the given angles, and a distance of 0 keeps the current 5. With zero
        // duration the pose is in place without a host step.
        cc.SetCameraState(1, 0f, 30, 0, 0, 0);
        Assert.Equal((5f, 5f), (cc.desiredDistance, cc.Distance));
        AssertClose(player.transform.position + Quaternion.Euler(30, 0, 0) * new Vector3(0, 0, -5), cc.transform.position);

        cc.SetCameraState(2, 0f, 0, 0, 1, 9);
        Assert.Equal(9f, cc.Distance);
        cc.transform.rotation = Quaternion.Euler(0, 50, 0);
        // A type outside the ones used above turns back to the identity rotation and takes none of
        // the 99s; the distance is still 9 below.
        cc.SetCameraState(7, 0f, 99, 99, 99, 99);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.identity, cc.transform.rotation), 1);

        // A negative duration rejects the whole call: no transition runs and the distance of 3 is
        // not taken.
        cc.SetCameraState(1, -1f, 60, 0, 0, 3);
        Assert.False(cc.IsSetTransitionRunning);
        Assert.Equal(9f, cc.desiredDistance);
    }

    [Fact]
    public void A_follow_speed_restore_returns_to_the_speed_of_the_latest_call()
    {
        var cc = Bare();
        cc.SetFollowSpeed(2f, 1f);
        host.Seconds(0.5f);
        cc.SetFollowSpeed(3f, 1f);
        // The first call's restore would fall due at 1.0 seconds and this check is at 1.2, so the
        // second call must have cancelled it. Its own restore comes at 1.5 and returns to 2, the
        // speed in force when it was made.
        host.Seconds(0.7f);
        Assert.Equal(3f, cc.followSpeed);
        host.Seconds(0.5f);
        Assert.Equal(2f, cc.followSpeed);
    }

    [Fact]
    public void A_blend_starts_at_the_previous_camera_and_ends_on_the_follow_pose()
    {
        var cc = Bare();
        host.Step();
        var start = new SceneObject("start").transform;
        start.position = new Vector3(10, 2, 0);
        cc.ChaseToCamera(start, 0.5f);
        // The blend moves the camera to the start pose inside the call, before any step, so no
        // frame shows the follow pose first.
        Assert.Equal(start.position, cc.transform.position);
        host.Seconds(0.6f);
        AssertClose(player.transform.position + new Vector3(0, 0, -5), cc.transform.position);
    }

    [Fact]
    public void Orbiting_stays_off_for_the_blend_time_in_game_time()
    {
        var (follow, _) = TwoNodes();
        var face = VeskCameraManager.AddControllerNode(CameraHost.Face, FaceTargetController);
        VeskCameraManager.SwitchToNode(0f, face);

        VeskCameraManager.SwitchToNode(0.5f, follow.key);
        Assert.False(follow.Orbit!.enabled);
        // A full second passes with game time stopped. A timer on real time would have enabled
        // orbiting by now.
        Time.timeScale = 0f;
        host.Seconds(1f);
        Assert.False(follow.Orbit.enabled);
        Time.timeScale = 1f;
        host.Seconds(0.55f);
        Assert.True(follow.Orbit.enabled);

        VeskCameraManager.SwitchToNode(0f, face);
        // With no blend there is nothing to wait for, so orbiting is on as soon as the switch
        // returns.
        VeskCameraManager.SwitchToNode(0f, follow.key);
        Assert.True(follow.Orbit.enabled);
    }

    [Fact]
    public void Switched_off_orbiting_comes_back_only_after_a_blend_from_another_follow_camera()
    {
        var (follow, other) = TwoNodes();
        var face = VeskCameraManager.AddControllerNode(CameraHost.Face, FaceTargetController);
        VeskCameraManager.SetDefaultNode(follow.key);
        VeskCameraManager.DisableOpera(1);

        VeskCameraManager.SwitchToNode(0f, face);
        VeskCameraManager.SwitchToNode(0.2f, follow.key);
        // Both halves wait longer than the 0.2 second blend, so the only difference between them
        // is the camera the blend came from: a face camera here, a follow camera below.
        host.Seconds(0.5f);
        Assert.False(follow.Orbit!.enabled);

        VeskCameraManager.SwitchToNode(0f, other.key);
        VeskCameraManager.SwitchToNode(0.2f, follow.key);
        host.Seconds(0.5f);
        Assert.True(follow.Orbit.enabled);
    }

    /// <summary>
    /// Starts the host itself, so a test using it must not call Start as well. The nodes come back
    /// in key order and share the player as target.
    /// </summary>
    private (TargetControllerNode Follow, TargetControllerNode Other) TwoNodes()
    {
        var keys = host.Start(TargetController, TargetController);
        var nodes = keys.Select(k => (TargetControllerNode)VeskCameraManager.GetNode(k)!).ToArray();
        foreach (var n in nodes)
            n.SetTarget(player.transform, true);
        return (nodes[0], nodes[1]);
    }

    private TargetControllerNode ActiveFollow()
    {
        var (follow, _) = TwoNodes();
        VeskCameraManager.SetDefaultNode(follow.key);
        VeskCameraManager.SwitchToNode(0f, follow.key);
        // One step lets the controller place the camera, so that angles and distances read
        // afterwards are settled.
        host.Step();
        return follow;
    }

    /// <summary>
    /// Invokes the listeners synchronously, so a test can check the result on the next line without
    /// stepping the host.
    /// </summary>
    private static void Raise(GestureEvent e, int finger, int touches, Vector2 delta, float pinch = 0f) =>
        e.Invoke(new Gesture { fingerIndex = finger, touchCount = touches, deltaPosition = delta, deltaPinch = pinch });

    [Fact]
    public void Only_the_registered_finger_with_at_most_two_touches_orbits()
    {
        var follow = ActiveFollow();
        var cam = follow.Controller!.transform;
        VeskCameraManager.RegEvent(2);
        float yaw = cam.eulerAngles.y;

        // Each of these two swipes breaks one condition: the first has the wrong finger, the
        // second the right finger but three touches.
        Raise(TouchGestures.OnSwipe, 3, 1, new Vector2(Screen.width / 4f, 0));
        Raise(TouchGestures.OnSwipe, 2, 3, new Vector2(Screen.width / 4f, 0));
        Assert.Equal(yaw, cam.eulerAngles.y, 3);

        Raise(TouchGestures.OnSwipe, 2, 1, new Vector2(Screen.width / 4f, 0));
        // A quarter of the screen width turns 90 degrees. Repeat wraps the sum, because
        // eulerAngles reports yaw from 0 to 360.
        Assert.Equal(Mathf.Repeat(yaw + 90f, 360f), cam.eulerAngles.y, 2);
        Assert.True(TouchGestures.alwaysSendSwipe);

        VeskCameraManager.UnRegEvent();
        Assert.False(TouchGestures.alwaysSendSwipe);
        Assert.Equal(0, TouchGestures.OnSwipe.GetListenerCount());
    }

    [Fact]
    public void Pinches_zoom_within_the_range_only_without_a_swipe_finger_and_while_idle()
    {
        var follow = ActiveFollow();
        var ff = follow.Orbit!;
        var cc = follow.Controller!;
        // A registered swipe finger blocks zooming, so the distance stays at the initial 15.
        // Registering -1 below stands for no finger and lets pinches through.
        VeskCameraManager.RegEvent(1);
        Raise(TouchGestures.OnPinchOut, -1, 2, default, 1000f);
        Assert.Equal(15f, cc.desiredDistance);

        VeskCameraManager.RegEvent(-1);
        Raise(TouchGestures.OnPinchOut, -1, 2, default, 200f);
        // 200 * 0.003 * 3 is 1.8, so pinching out brings the camera in from 15 to 13.2.
        Assert.Equal(15f - 200f * 0.003f * 3f, cc.desiredDistance, 4);
        Raise(TouchGestures.OnPinchOut, -1, 2, default, 10000f);
        Assert.Equal(ff.MinDistance, cc.desiredDistance);
        Raise(TouchGestures.OnPinchIn, -1, 2, default, 10000f);
        Assert.Equal(ff.MaxDistance, cc.desiredDistance);

        // Writing the field directly bypasses the limit applied to pinches; the next step must
        // bring the distance back to the maximum.
        cc.desiredDistance = 100f;
        host.Step();
        Assert.Equal(ff.MaxDistance, ff.CurDistance);
    }

    [Fact]
    public void The_far_callback_fires_every_frame_and_the_near_one_only_while_armed()
    {
        var follow = ActiveFollow();
        var ff = follow.Orbit!;
        using var lua = new LuaStateRef();
        lua.OpenNativeLibraries();
        lua.Start();
        // The Lua function appends the kind of each call to a global table, which Calls joins with
        // commas: 0 for the near callback, 1 for the far one.
        var cb = (LuaFunctionRef)lua.DoString("calls = {} return function(d, kind) calls[#calls + 1] = kind end")[0]!;
        VeskCameraManager.SetMonitorEvent(0, cb, 16f, 18f);
        string Calls() => (string)lua.DoString("return table.concat(calls, ',')")[0]!;

        VeskCameraManager.RegEvent(-1);
        Raise(TouchGestures.OnPinchOut, -1, 2, default, 1000f);
        Raise(TouchGestures.OnPinchOut, -1, 2, default, 100f);
        Assert.Equal("0,0", Calls());

        // The pinch in between disarms the near callback. The same pinch out as before now adds
        // nothing, although the distance is still below 16.
        Raise(TouchGestures.OnPinchIn, -1, 2, default, 100f);
        Raise(TouchGestures.OnPinchOut, -1, 2, default, 100f);
        Assert.Equal("0,0", Calls());

        // 19 lies beyond the far bound of 18, so three steps give three calls of kind 1.
        follow.Controller!.desiredDistance = 19f;
        host.Step(3);
        Assert.Equal("0,0,1,1,1", Calls());
        Assert.Equal(19f, ff.CurDistance);
    }

    /// <summary>
    /// Yaw 100 is 10 past the upper bound and goes to 90; yaw 10 is below the lower bound and goes
    /// to 30. When the minimum exceeds the maximum, as in 300 to 60, yaw 180 is expected to stay as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(30f, 90f, 100f, 90f)]
    [InlineData(30f, 90f, 10f, 30f)]
    [InlineData(300f, 60f, 180f, 180f)]
    public void The_yaw_limit_turns_the_camera_onto_the_nearer_bound(float min, float max, float yaw, float expected)
    {
        var follow = ActiveFollow();
        var cam = follow.Controller!.transform;
        cam.rotation = Quaternion.Euler(40f, yaw, 0f);
        VeskCameraManager.LimitHorizAngel(1, min, max);
        // Clearing the pending swipe and angle leaves the limit as the only thing that can turn
        // the camera. The correction is called directly, so no other step logic runs.
        follow.Orbit!.x = 0f;
        follow.Orbit.deltaAngle = 0f;
        follow.Orbit.AutoCorrectCamera();
        Assert.Equal(expected, cam.eulerAngles.y, 2);
    }

    [Fact]
    public void A_pitch_below_the_range_is_pulled_up_and_one_above_it_is_left()
    {
        var follow = ActiveFollow();
        var cam = follow.Controller!.transform;
        var ff = follow.Orbit!;
        cam.rotation = Quaternion.Euler(20f, 0f, 0f);
        ff.deltaAngle = 0f;
        ff.AutoCorrectCamera();
        // Angles are measured from straight up, so a pitch of 20 reads as 110 and has to rise to
        // MinAngel. The pitch of 80 below reads as 170 and is left.
        Assert.Equal(ff.MinAngel, Vector3.Angle(cam.forward, Vector3.up), 2);

        cam.rotation = Quaternion.Euler(80f, 0f, 0f);
        ff.deltaAngle = 0f;
        ff.AutoCorrectCamera();
        Assert.Equal(170f, Vector3.Angle(cam.forward, Vector3.up), 2);
    }

    [Fact]
    public void Auto_look_takes_the_pitch_from_the_distance_whenever_the_distance_changes()
    {
        var follow = ActiveFollow();
        var ff = follow.Orbit!;
        var cam = follow.Controller!.transform;
        ff.AutoLook = true;
        ff.AutoSqrtRatio = new Vector3(0.5f, 2f, 100f);
        host.Step(2);
        // 15 units out, 3 past the near end: 0.5 * 9 + 2 * 3 + 100.
        Assert.Equal(110.5f, Vector3.Angle(cam.forward, Vector3.up), 1);

        follow.Controller.desiredDistance = 13f;
        host.Seconds(1f);
        // At 13 units the camera is 1 past the near end, so the same formula gives 0.5 * 1 + 2 * 1
        // + 100. The one second wait lets the distance ease down from 15.
        Assert.Equal(0.5f + 2f + 100f, Vector3.Angle(cam.forward, Vector3.up), 1);
    }

    [Fact]
    public void The_chase_swings_behind_a_steady_target_within_its_speed_cap_and_never_for_a_turning_one()
    {
        var follow = ActiveFollow();
        var ff = follow.Orbit!;
        var cam = follow.Controller!.transform;
        // Must be set before the chase is started, otherwise the start is ignored.
        ff.ChaseTargetBack = true;
        player.transform.rotation = Quaternion.Euler(0, 150, 0);
        VeskCameraManager.StartChasePlayerBack(0);
        Assert.Equal(ChaseState.Detecting, ff.chaseState);

        float yawBefore = cam.eulerAngles.y;
        float top = 0f;
        for (int i = 0; i < 600; i++)
        {
            player.transform.position += player.transform.forward * (3f * Dt);
            host.Step();
            top = MathF.Max(top, MathF.Abs(ff.speedChaseCamera));
        }
        // The upper bound checks the speed cap; the lower one proves that the chase really ran.
        // The yaw must also end more than 60 degrees nearer to the target's 150, measured with
        // DeltaAngle so that wrapping at 360 does no harm.
        Assert.InRange(top, 10f, 55f);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(cam.eulerAngles.y, 150f)) < MathF.Abs(Mathf.DeltaAngle(yawBefore, 150f)) - 60f);

        VeskCameraManager.StopChasePlayerBack(0);
        Assert.Equal(ChaseState.Stop, ff.chaseState);
        // The state changes at once but the turning speed may run down, so two seconds pass before
        // it is compared with exactly 0.
        host.Step(120);
        Assert.Equal(0f, ff.speedChaseCamera);
        float settled = cam.eulerAngles.y;
        VeskCameraManager.StartChasePlayerBack(0);
        // The target turns 40 degrees a second, so 20 degrees between samples means one sample
        // every half second, or 30 steps. It starts facing opposite to the settled yaw, which
        // leaves a large angle for a wrong chase to show up.
        for (int i = 0; i < 600; i++)
        {
            // 20 degrees between samples: never steady.
            player.transform.rotation = Quaternion.Euler(0, settled + 180f + i * (40f / 60f), 0);
            player.transform.position += player.transform.forward * (3f * Dt);
            host.Step();
        }
        Assert.Equal(0f, ff.speedChaseCamera);
        Assert.Equal(settled, cam.eulerAngles.y, 1);
    }

    [Fact]
    public void A_chase_does_not_start_without_its_switch()
    {
        var follow = ActiveFollow();
        // ChaseTargetBack is left untouched here, so the request is refused and the state stays at
        // Stop.
        VeskCameraManager.StartChasePlayerBack(0);
        Assert.Equal(ChaseState.Stop, follow.Orbit!.chaseState);
    }
}
