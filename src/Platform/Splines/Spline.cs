using TarnEngine;

namespace Tarn.Platform.Splines;

/// <summary>
/// A smooth path through control points (Catmull-Rom, ends held), measured by arc length: a relative
/// position 0..1 is the share of the path's length. The points are transforms, so a designer places them
/// as objects; without a list the spline's children are the points, in order. Positions and rotations are
/// sampled in world space. Main thread only.
/// </summary>
public sealed class Spline : ScriptBehaviour
{
    private const int SamplesPerSegment = 16;

    private readonly List<Transform> childPoints = [];
    private float[] cumulative = [];
    private bool dirty = true;

    /// <summary>The control points in order; empty means the children of this object.</summary>
    [SerializeField]
    public List<Transform?> controlPoints { get; set; } = [];

    [SerializeField]
    public SplineRelativeMode positionMode { get; set; }

    /// <summary>Seconds a caller takes to blend away from the path once a run has ended.</summary>
    [SerializeField]
    public float returnTime { get; set; } = 1f;

    public int pointCount => Points.Count;

    /// <summary>The path's length as last measured.</summary>
    public float length
    {
        get
        {
            EnsureMeasured();
            return cumulative.Length == 0 ? 0f : cumulative[^1];
        }
    }

    private IReadOnlyList<Transform?> Points
    {
        get
        {
            if (controlPoints.Count > 0)
                return controlPoints;
            if (childPoints.Count != transform.childCount)
            {
                childPoints.Clear();
                for (int i = 0; i < transform.childCount; i++)
                    childPoints.Add(transform.GetChild(i));
            }
            return childPoints;
        }
    }

    public Transform? GetControlPoint(int index) => Points[index];

    /// <summary>Marks the curve and the orientation out of date: they are measured again at the next sample.</summary>
    public void SetDirty() => dirty = true;

    /// <summary>Measures the path again now.</summary>
    public void Refresh()
    {
        childPoints.Clear();
        int segments = System.Math.Max(0, Points.Count - 1);
        int n = segments * SamplesPerSegment + 1;
        if (cumulative.Length != n)
            cumulative = new float[n];
        if (n == 1)
            cumulative[0] = 0f;
        var previous = Point(0);
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = SegmentPoint(i / SamplesPerSegment, (float)(i % SamplesPerSegment) / SamplesPerSegment, i == n - 1);
            sum += Vector3.Distance(previous, p);
            cumulative[i] = sum;
            previous = p;
        }
        dirty = false;
    }

    public Vector3 GetPosition(float t)
    {
        var (segment, u) = Locate(t);
        return SegmentPoint(segment, u, false);
    }

    /// <summary>The rotation at <paramref name="t"/>: the neighbouring control points' rotations interpolated.</summary>
    public Quaternion GetRotation(float t)
    {
        var (segment, u) = Locate(t);
        var points = Points;
        if (points.Count == 0)
            return Quaternion.identity;
        var a = points[segment];
        var b = points[System.Math.Min(segment + 1, points.Count - 1)];
        var ra = a == null ? Quaternion.identity : a.rotation;
        var rb = b == null ? ra : b.rotation;
        return Quaternion.Slerp(ra, rb, u);
    }

    /// <summary>The direction of travel at <paramref name="t"/> (not normalised); zero on a path without length.</summary>
    public Vector3 GetTangent(float t)
    {
        var (segment, u) = Locate(t);
        const float h = 0.01f;
        float u0 = System.Math.Max(0f, u - h), u1 = System.Math.Min(1f, u + h);
        return SegmentPoint(segment, u1, false) - SegmentPoint(segment, u0, false);
    }

    private void EnsureMeasured()
    {
        if (dirty || cumulative.Length != System.Math.Max(0, Points.Count - 1) * SamplesPerSegment + 1)
            Refresh();
    }

    private (int Segment, float U) Locate(float t)
    {
        EnsureMeasured();
        int segments = Points.Count - 1;
        if (segments <= 0)
            return (0, 0f);
        float total = cumulative[^1];
        t = Mathf.Clamp01(t);
        if (total <= 0f)
            return (System.Math.Min((int)(t * segments), segments - 1), t * segments - System.Math.Min((int)(t * segments), segments - 1));
        float want = t * total;
        int lo = 0, hi = cumulative.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (cumulative[mid] < want)
                lo = mid;
            else
                hi = mid;
        }
        float span = cumulative[hi] - cumulative[lo];
        float f = span > 0f ? (want - cumulative[lo]) / span : 0f;
        float s = (lo + f) / SamplesPerSegment;
        int segment = System.Math.Min((int)s, segments - 1);
        return (segment, Mathf.Clamp01(s - segment));
    }

    private Vector3 Point(int index)
    {
        var points = Points;
        if (points.Count == 0)
            return transform.position;
        var p = points[System.Math.Clamp(index, 0, points.Count - 1)];
        return p == null ? transform.position : p.position;
    }

    private Vector3 SegmentPoint(int segment, float u, bool end)
    {
        if (end)
        {
            segment = System.Math.Max(0, Points.Count - 2);
            u = 1f;
        }
        var p0 = Point(segment - 1);
        var p1 = Point(segment);
        var p2 = Point(segment + 1);
        var p3 = Point(segment + 2);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * ((2f * p1) + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
