/*
 * Tests a camera track made of cubic Bezier curves: positions, velocities, rotations,
 * nearest-point search and editing of its control points. Neighbouring curves share an anchor, so
 * n curves have 3n + 1 points and n + 1 anchor modes. Tests start from the component's default
 * track, whose points run along z from 10 to 40, or replace it through TwoCurves with a simpler
 * one of unit spacing. xUnit makes a new instance for each test, so edits to the track do not
 * carry over.
 */
using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;
using static Tarn.Client.Tests.Cameras.CameraManagerTests;

namespace Tarn.Client.Tests.Cameras;

public sealed class CamTrackSplineTests : IDisposable
{
    private readonly CameraHost host = new();
    /// <summary>
    /// Field initializers run from top to bottom, so the host's environment exists before this
    /// scene object is made.
    /// </summary>
    private readonly CamTrackSpline track = new SceneObject("track").AddComponent<CamTrackSpline>();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Points 0, 3 and 6 are the anchors and the others are handles. The middle mode governs
    /// handles 2 and 4 around the shared anchor 3.
    /// </summary>
    private void TwoCurves(BezierControlPointMode middle)
    {
        track.points = [new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3), new(0, 0, 4), new(0, 0, 5), new(0, 0, 6)];
        track.rotations = [.. Enumerable.Repeat(Quaternion.identity, 7)];
        track.modes = [BezierControlPointMode.Free, middle, BezierControlPointMode.Free];
    }

    [Fact]
    public void The_default_track_is_one_straight_curve_spread_evenly()
    {
        Assert.Equal((4, 1), (track.ControlPointCount, track.CurveCount));
        // Even spacing of the four points (z 10, 20, 30, 40) makes the curve linear: halfway is 25
        // and the velocity is 3 * 10 = 30 throughout. Below zero, t is held at the start.
        Assert.Equal(new Vector3(0, 0, 25), track.GetLocalPoint(0.5f));
        Assert.All(new[] { 0f, 0.3f, 1f }, t => Assert.Equal(new Vector3(0, 0, 30), track.GetLocalVelocity(t)));
        Assert.Equal(new Vector3(0, 0, 10), track.GetLocalPoint(-2f));

        TwoCurves(BezierControlPointMode.Free);
        // With two curves, t = 0.5 is the joint between them, so it must give anchor 3 exactly.
        Assert.Equal(track.points![3], track.GetLocalPoint(0.5f));
    }

    [Fact]
    public void The_target_is_placed_by_local_pose_and_clamped_to_the_ends()
    {
        track.Target = new SceneObject("cam").transform;
        track.Target.SetParent(track.transform, false);
        // The parent is moved off the origin so that local and world results differ: the target's
        // local x stays 0 while GetPoint returns x = 100.
        track.transform.position = new Vector3(100, 0, 0);

        track.SetTargetOnCurve(-0.3f);
        Assert.Equal((0f, new Vector3(0, 0, 10)), (track.TargetPosInCurve, track.Target.localPosition));
        track.MoveTargetOnCurve(5f);
        Assert.Equal((1f, new Vector3(0, 0, 40)), (track.TargetPosInCurve, track.Target.localPosition));
        Assert.Equal(new Vector3(100, 0, 40), track.GetPoint(1f));
    }

    /// <summary>
    /// Four rotations leave three equal gaps over t. At t = 0.5 the place is 1.5, halfway between
    /// 30 and 60 degrees, which gives 45; at 1/3 it is rotation 1 itself.
    /// </summary>
    [Fact]
    public void Rotations_are_spread_over_every_control_point()
    {
        track.rotations = [Quaternion.identity, Quaternion.Euler(0, 30, 0), Quaternion.Euler(0, 60, 0), Quaternion.Euler(0, 90, 0)];
        Assert.True(Quaternion.Angle(track.rotations[3], track.GetLocalLookRotation(1f)) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 45, 0), track.GetLocalLookRotation(0.5f)) < 0.01f);
        Assert.True(Quaternion.Angle(track.rotations[1], track.GetLocalLookRotation(1f / 3f)) < 0.01f);
    }

    [Fact]
    public void The_nearest_sample_is_the_first_with_the_smallest_distance()
    {
        // In steps of 0.1 the sample at t = 0.5 lies at z = 25, so only the x offset of 3 remains
        // as distance. The second call passes a step of 0 and must still return, with the start of
        // the track as its answer.
        float best = track.GetLocalNearestPoint(out float t, new Vector3(3, 0, 25), 0.1f);
        Assert.Equal(0.5f, t, 4);
        Assert.Equal(3f, best, 3);
        track.GetLocalNearestPoint(out t, new Vector3(0, 0, -50), 0f);
        Assert.Equal(0f, t);
    }

    [Fact]
    public void Moving_an_anchor_carries_its_handles()
    {
        TwoCurves(BezierControlPointMode.Free);
        // Anchor 3 moves by (1, 0, 0), and handles 2 and 4 move by the same amount while the rest
        // stay put.
        track.SetControlPoint(3, new Vector3(1, 0, 3));
        Assert.Equal([new(0, 0, 0), new(0, 0, 1), new(1, 0, 2), new(1, 0, 3), new(1, 0, 4), new(0, 0, 5), new(0, 0, 6)], track.points!);

        // An end anchor has one handle. Point 1 follows it, but point 2 belongs to anchor 3 and
        // must not move.
        track.SetControlPoint(0, new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(0, 1, 1), track.points![1]);
        Assert.Equal(new Vector3(1, 0, 2), track.points[2]);
    }

    [Theory]
    [InlineData(BezierControlPointMode.Mirrored, 0f, 1f, 3f)]
    [InlineData(BezierControlPointMode.Aligned, 0f, 1f, 3f)]
    [InlineData(BezierControlPointMode.Free, 0f, 0f, 4f)]
    public void The_opposite_handle_follows_the_anchor_mode(BezierControlPointMode mode, float x, float y, float z)
    {
        TwoCurves(mode);
        // Handle 2 goes to (0, -1, 3), one unit below anchor 3 at (0, 0, 3). Mirroring puts handle
        // 4 one unit above it at (0, 1, 3), while Free leaves it at (0, 0, 4).
        track.SetControlPoint(2, track.points![3] - new Vector3(0, 1, 0));
        // Aligned keeps the enforced handle's length (1) and points it along (0, 1, 0), like the mirror here.
        Assert.Equal(new Vector3(x, y, z), track.points[4]);
    }

    [Fact]
    public void Curves_are_added_from_the_last_point_and_the_last_one_cannot_be_removed()
    {
        track.AddCurve();
        // The new curve adds three points and one mode, and its end lies 30 beyond the old end at
        // z = 40. The second removal below finds a single curve and leaves it alone.
        Assert.Equal((7, 3, new Vector3(0, 0, 70)), (track.ControlPointCount, track.modes!.Length, track.points![^1]));
        track.RemoveCurve();
        track.RemoveCurve();
        Assert.Equal((4, 2), (track.ControlPointCount, track.modes!.Length));
    }

    [Fact]
    public void Aligned_handles_keep_their_length()
    {
        TwoCurves(BezierControlPointMode.Aligned);
        // Writing to the array directly skips the mode's enforcement and gives handle 4 a length
        // of 2. Aligning must then yield (0, 2, 3), where mirroring would yield (0, 1, 3).
        track.points![4] = new Vector3(0, 0, 5);
        track.SetControlPoint(2, new Vector3(0, -1, 3));
        AssertClose(new Vector3(0, 2, 3), track.points[4]);
    }
}
