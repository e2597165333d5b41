/*
 * Drives the camera manager's spline calls on a track node and checks which node is active, where
 * its root stands and what is left behind after a run. The constructor starts a host with a follow
 * node and a track node and makes the follow node both default and current, so a test begins away
 * from the track. A test then starts a run through the static manager, advances time with the
 * host's Step or Seconds, and reads the result from the shared track node. Disposing the host ends
 * the test.
 */
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Splines;
using TarnEngine;
using VeskFramework;
using static Tarn.Client.Tests.Cameras.CameraManagerTests;
using static VeskFramework.CameraControllerNodeType;

namespace Tarn.Client.Tests.Cameras;

public sealed class TrackNodeTests : IDisposable
{
    private readonly CameraHost host = new();
    private readonly TrackControllerNode track;
    private readonly int follow;

    /// <summary>
    /// The keys come back in the order the controller types are passed, so keys[0] is the follow
    /// node and keys[1] the track node. SetTrackNode has to come before CurTrackNode is read, or
    /// there would be no node to keep.
    /// </summary>
    public TrackNodeTests()
    {
        var keys = host.Start(TargetController, TrackController);
        follow = keys[0];
        VeskCameraManager.SetDefaultNode(follow);
        VeskCameraManager.SetTrackNode(keys[1]);
        VeskCameraManager.SwitchToNode(0f, follow);
        track = VeskCameraManager.CurTrackNode!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_run_without_a_callback_returns_to_the_default_node_once_per_run_and_reuses_the_spline()
    {
        var switches = new List<(int, int)>();
        VeskCameraManager.SetModeChangeCallBack((a, b) => switches.Add((a, b)));

        VeskCameraManager.MainCameraRunSpline(CameraHost.WorldSpline, null, null, false);
        Assert.Same(track, VeskCameraManager.CurActiveNode);
        var firstClone = track.SplineGo;
        host.Seconds(1.2f);
        Assert.Same(VeskCameraManager.GetNode(follow), VeskCameraManager.CurActiveNode);
        Assert.False(track.Controller!.enabled);
        // The pattern yields null both when the helper is missing and when it is a destroyed
        // component, because a destroyed one converts to false.
        Assert.Null(track.relativeGo!.GetComponent<RunSplineHelper>() is { } h && h ? h : null);

        // The loader count is taken between the runs, so an equal count afterwards shows that the
        // second run loaded nothing new.
        int loaders = Quarnel.LoaderFactory.Instance.GetCount<Quarnel.LoaderObject>();
        VeskCameraManager.MainCameraRunSpline(CameraHost.WorldSpline, null, null, false);
        Assert.Same(firstClone, track.SplineGo);
        Assert.Equal(loaders, Quarnel.LoaderFactory.Instance.GetCount<Quarnel.LoaderObject>());
        // This waits well past the end of the second run, so a return that fired twice would add a
        // fifth entry to the list.
        host.Seconds(2.5f);
        Assert.Equal([(1, 2), (2, 1), (1, 2), (2, 1)], switches);
    }

    /// <summary>
    /// With an end callback the node does not hand back to the default: after 1.5 s the callback
    /// has run once and the root rests at z = 10, the end of the path.
    /// </summary>
    [Fact]
    public void A_run_with_a_callback_stays_at_the_end_of_the_path()
    {
        int ends = 0;
        VeskCameraManager.MainCameraRunSpline(CameraHost.WorldSpline, () => ends++, null, false);
        host.Seconds(1.5f);
        Assert.Equal(1, ends);
        Assert.Same(track, VeskCameraManager.CurActiveNode);
        AssertClose(new Vector3(0, 0, 10), track.GetRoot()!.position);
        Assert.Same(track.GetRoot(), VeskCameraManager.GetCurCameraGroupTransform());
    }

    /// <summary>
    /// The first run's callback starts a second run from inside the first one's ending. If the
    /// first run cleared its state after calling back, it would wipe the second run's callback and
    /// helper, so the test checks both: the helper still follows the trigger after one step, and
    /// the inner callback counts to 1.
    /// </summary>
    [Fact]
    public void A_run_started_by_an_end_callback_keeps_its_end_and_its_helper()
    {
        var trigger = new SceneObject("trigger").transform;
        int ends = 0;
        VeskCameraManager.MainCameraRunSpline(CameraHost.WorldSpline, () =>
            VeskCameraManager.MainCameraLoadSpline(CameraHost.LockSpline, () => ends++, trigger, false, true, false), trigger, false);
        host.Seconds(1.3f);
        trigger.position = new Vector3(4, 0, 4);
        host.Step();
        Assert.Equal(new Vector3(4, 0, 4), track.relativeGo!.transform.position);
        host.Seconds(1.3f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_first_point_moves_to_the_camera_so_the_run_starts_where_the_camera_is()
    {
        var cam = VeskCameraManager.GetMainCamera()!.transform;
        // One step lets the follow node place the camera before its position is sampled. No step
        // comes between the start of the run and the comparison, so the root must match at once.
        host.Step();
        var before = cam.position;
        VeskCameraManager.MainCameraRunSpline(CameraHost.WorldSpline, null, null, false);
        AssertClose(before, track.GetRoot()!.position);
    }

    /// <summary>
    /// The player spline takes the trigger's position only at load, so it stays at x = 5 when the
    /// trigger moves to 8. The lock spline reads the trigger again while stepping and ends at (9,
    /// 0, 1).
    /// </summary>
    [Fact]
    public void A_player_run_is_placed_once_and_a_locked_run_follows_the_trigger()
    {
        var trigger = new SceneObject("trigger").transform;
        trigger.position = new Vector3(5, 0, 0);
        VeskCameraManager.MainCameraLoadSpline(CameraHost.PlayerSpline, () => { }, trigger, false, true, false);
        Assert.Equal(new Vector3(5, 0, 0), track.relativeGo!.transform.position);
        trigger.position = new Vector3(8, 0, 0);
        host.Step(5);
        Assert.Equal(new Vector3(5, 0, 0), track.relativeGo.transform.position);

        VeskCameraManager.MainCameraLoadSpline(CameraHost.LockSpline, () => { }, trigger, false, true, false);
        trigger.position = new Vector3(9, 0, 1);
        host.Step(5);
        Assert.Equal(new Vector3(9, 0, 1), track.relativeGo.transform.position);
    }

    [Fact]
    public void Editor_mode_places_the_spline_root_and_plain_runs_leave_it()
    {
        // Moves the relative object away from the origin, so that the zero position below can only
        // come from the run with the last argument true.
        track.SetRelativeGoPos(new SceneObject("somewhere") { transform = { position = new Vector3(3, 3, 3) } }.transform);
        VeskCameraManager.MainCameraRunSpline(CameraHost.WorldSpline, null, null, false);
        Assert.Equal(new Vector3(3, 3, 3), track.SplineRoot.transform.position);

        VeskCameraManager.MainCameraRunSpline(CameraHost.WorldSpline, null, null, true);
        Assert.Equal(Vector3.zero, track.SplineRoot.transform.position);
    }

    /// <summary>
    /// Both entry points, run and preview, must check the load before switching nodes; otherwise
    /// the camera would sit on a track with no path.
    /// </summary>
    [Fact]
    public void A_spline_that_does_not_load_leaves_the_camera_on_the_default_node()
    {
        VeskCameraManager.MainCameraRunSpline("camera/missing.prefab.json", null, null, false);
        Assert.Same(VeskCameraManager.GetNode(follow), VeskCameraManager.CurActiveNode);

        VeskCameraManager.MainCameraPreviewTrackInit("camera/missing.prefab.json", null, 0.5f);
        Assert.Same(VeskCameraManager.GetNode(follow), VeskCameraManager.CurActiveNode);
    }

    [Fact]
    public void The_preview_track_is_scrubbed_to_either_end_and_cleared_back_to_the_default()
    {
        VeskCameraManager.MainCameraPreviewTrackInit(CameraHost.WorldSpline, null, 0.5f);
        Assert.Same(track, VeskCameraManager.CurActiveNode);
        AssertClose(new Vector3(0, 0, 5), track.GetRoot()!.position);
        // A second passes with no change, which shows that the preview does not play on its own
        // and moves only through Set and Warp.
        host.Seconds(1f);
        AssertClose(new Vector3(0, 0, 5), track.GetRoot()!.position);

        VeskCameraManager.MainCameraPreviewTrackSet(0f);
        AssertClose(Vector3.zero, track.GetRoot()!.position);
        VeskCameraManager.MainCameraPreviewTrackSet(1f);
        AssertClose(new Vector3(0, 0, 10), track.GetRoot()!.position);
        // Warp is relative to the current place: from 1 it goes back 0.25 to 0.75, which is z =
        // 7.5 on the path of length 10. The tolerance is wider here.
        VeskCameraManager.MainCameraPreviewTrackWarp(-0.25f);
        AssertClose(new Vector3(0, 0, 7.5f), track.GetRoot()!.position, 0.05f);

        VeskCameraManager.MainCameraPreviewTrackClear();
        Assert.Null(track.SplineGo);
        Assert.Same(VeskCameraManager.GetNode(follow), VeskCameraManager.CurActiveNode);
    }

    [Fact]
    public void Stopping_a_spline_acts_only_while_the_track_node_is_active()
    {
        // With these flags the spline is loaded but not playing, so the later play call has
        // something to start.
        VeskCameraManager.MainCameraLoadSpline(CameraHost.WorldSpline, null, null, false, false, true);
        Assert.False(track.Controller!.isPlaying);
        VeskCameraManager.MainCameraPlaySplineIfNot();
        Assert.True(track.Controller.isPlaying);

        // Stopping while the follow node is active must leave the loaded spline alone. After
        // switching back by the track's own key, the same call removes it and returns to the
        // default node.
        VeskCameraManager.SwitchToNode(0f, follow);
        VeskCameraManager.MainCameraStopSpline(0f);
        Assert.NotNull(track.SplineGo);

        VeskCameraManager.SwitchToNode(0f, track.key);
        VeskCameraManager.MainCameraStopSpline(0f);
        Assert.Null(track.SplineGo);
        Assert.Same(VeskCameraManager.GetNode(follow), VeskCameraManager.CurActiveNode);
    }

    [Fact]
    public void A_free_view_run_can_be_dragged_during_the_run_or_only_at_its_end()
    {
        VeskCameraManager.MainCameraRunSplineWithFreeView(CameraHost.WorldSpline, null, false);
        var view = track.relativeGo!.GetComponent<FreeView>()!;
        Assert.True(view.enabled);

        // The same FreeView component serves both runs, so the second run must switch it off at
        // the start and on again at the end. The run also stays on the track node once it has
        // ended.
        VeskCameraManager.MainCameraRunSplineWithFreeView(CameraHost.WorldSpline, null, true);
        Assert.False(view.enabled);
        host.Seconds(1.5f);
        Assert.True(view.enabled);
        Assert.Same(track, VeskCameraManager.CurActiveNode);
        Assert.IsType<SplineController>(track.Controller);
    }
}
