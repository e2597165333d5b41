/*
 * Checks positions, lengths and rotations along a spline, and the controller that moves an object
 * over it. Path builds a spline from child objects, one per control point, and the tests either
 * ask the spline directly or let a SplineController run on it. The rig supplies the headless
 * engine at 60 frames a second; its gesture log is not used here.
 */
using Tarn.Platform.Splines;
using TarnEngine;

namespace Platform.Tests;

public sealed class SplineTests : IDisposable
{
    private readonly GestureRig rig = new();

    private Engine engine => rig.Engine;

    public void Dispose() => rig.Dispose();

    private static Spline Path(params Vector3[] points)
    {
        var spline = new SceneObject("path").AddComponent<Spline>();
        for (int i = 0; i < points.Length; i++)
        {
            var p = new SceneObject("P" + i).transform;
            p.SetParent(spline.transform, false);
            p.position = points[i];
            // Turns point i by i × 90° about the vertical axis, so a rotation read from the spline
            // tells which point it came from.
            p.rotation = Quaternion.Euler(0, i * 90f, 0);
        }
        return spline;
    }

    private static void Close(Vector3 expected, Vector3 actual, float tolerance = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Positions are fractions of the length, not of the point count: of a length of 10, 0.2 is 2
    /// units along and so falls on the second point, with its 90° turn. Values outside 0 to 1 are
    /// held to the ends, as 7 and -1 show.
    /// </summary>
    [Fact]
    public void Relative_positions_follow_the_length_and_pass_through_every_point()
    {
        var spline = Path(new(0, 0, 0), new(0, 0, 2), new(0, 0, 10));
        Assert.Equal(10f, spline.length, 2);
        Close(new Vector3(0, 0, 2), spline.GetPosition(0.2f));
        Close(new Vector3(0, 0, 6), spline.GetPosition(0.6f));
        Close(new Vector3(0, 0, 10), spline.GetPosition(7f));
        Close(Vector3.zero, spline.GetPosition(-1f));
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), spline.GetRotation(0.2f)) < 1f);
    }

    [Fact]
    public void Moved_points_count_once_the_spline_is_marked_out_of_date()
    {
        var spline = Path(new(0, 0, 0), new(0, 0, 10));
        // Reading the length first makes the spline measure itself, so the later reading shows
        // that SetDirty brings a new measurement.
        Assert.Equal(10f, spline.length, 2);
        spline.GetControlPoint(1)!.position = new Vector3(0, 0, 20);
        spline.SetDirty();
        Assert.Equal(20f, spline.length, 2);
    }

    [Fact]
    public void A_run_raises_the_end_once_and_stops_at_the_end()
    {
        var spline = Path(new(0, 0, 0), new(0, 0, 10));
        var sc = new SceneObject("mover").AddComponent<SplineController>();
        sc.spline = spline;
        sc.speed = 10f;
        int once = 0, every = 0;
        sc.onEndReached!.AddOnceListener(_ => once++);
        sc.onEndReached.AddListener(_ => every++);
        sc.Restart();
        Assert.True(sc.isPlaying);

        // At speed 10 a length of 10 takes one second, 60 frames. The 90 frames go well past the
        // end, so a second end event would show up in the counts.
        for (int i = 0; i < 90; i++)
            engine.Step();
        Assert.Equal((1, 1, false), (once, every, sc.isPlaying));
        Close(new Vector3(0, 0, 10), sc.transform.position);

        // The second run reaches the end again, but the once listener was dropped after its first
        // call, so only the other count rises.
        sc.Restart();
        for (int i = 0; i < 90; i++)
            engine.Step();
        Assert.Equal((1, 2), (once, every));
    }

    [Fact]
    public void Prepare_and_warp_place_the_object_without_playing_or_ending()
    {
        var spline = Path(new(0, 0, 0), new(0, 0, 10));
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(5, 0, 0);
        var sc = new SceneObject("mover").AddComponent<SplineController>();
        sc.transform.SetParent(parent.transform, false);
        sc.spline = spline;
        // The spline's position is applied as a local one under the parent: halfway is (0, 0, 5)
        // locally and, with the parent at x = 5, (5, 0, 5) in the world.
        sc.space = SplineSpace.Parent;
        sc.orientation = SplineOrientation.PathDirection;
        int ends = 0;
        sc.onEndReached!.AddListener(_ => ends++);

        sc.initialPosition = 0.5f;
        sc.autoPlay = false;
        sc.Restart();
        engine.Step();
        Close(new Vector3(5, 0, 5), sc.transform.position);
        // A warp beyond the end is held to the end and raises no end event.
        sc.Warp(2f);
        Close(new Vector3(0, 0, 10), sc.transform.localPosition);
        Assert.Equal(0, ends);
        Assert.False(sc.isPlaying);
        // The path runs along z, so facing along it means no turn. The last control point is
        // turned by 90°, so taking its rotation instead would fail here.
        Assert.True(Quaternion.Angle(Quaternion.identity, sc.transform.localRotation) < 1f);
    }
}
