/*
 * Keeps a track in three arrays that must stay in step: as many rotations as points, and one mode
 * per anchor, so AddCurve and RemoveCurve resize all of them together. Reading goes through
 * private accessors that throw when an array is missing. Curve splits a track parameter into a
 * segment's first point and a local parameter, and Bezier does the arithmetic. The target methods
 * store a clamped parameter, then AlignTargetOnCurve writes the local pose.
 */
using System.Diagnostics.CodeAnalysis;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// A camera track made of cubic Bezier curves with a look rotation at every control point, in this
/// object's local space; it moves <see cref="Target"/> (a child of this object) by a parameter 0..1,
/// spread evenly over the curves. For N curves there are 3N + 1 points: anchors at multiples of 3 and
/// their handles between; each anchor's mode governs it and its two handles.
/// </summary>
public sealed class CamTrackSpline : ScriptBehaviour, IPreviewTrack
{
    [SerializeField]
    public Vector3[]? points { get; set; }

    [SerializeField]
    public Quaternion[]? rotations { get; set; }

    [SerializeField]
    public BezierControlPointMode[]? modes { get; set; }

    // A template may leave the track out; enabling lays the default one, so these hold once it is enabled.
    private Vector3[] Points => points ?? throw Unset(nameof(points));

    private Quaternion[] Rotations => rotations ?? throw Unset(nameof(rotations));

    private BezierControlPointMode[] Modes => modes ?? throw Unset(nameof(modes));

    [SerializeField]
    public Transform? Target { get; set; }

    [SerializeField]
    public float TargetPosInCurve { get; set; }

    public int ControlPointCount => Points.Length;

    public int CurveCount => (Points.Length - 1) / 3;

    protected override void OnEnable()
    {
        if (points is null || modes is null)
            Reset();
    }

    public Vector3 GetControlPoint(int index) => Points[index];

    public Quaternion GetControlRotation(int index) => Rotations[index];

    /// <summary>
    /// Rounding groups each anchor with its handles: points 0 and 1 use mode 0, points 2, 3 and 4
    /// use mode 1.
    /// </summary>
    public BezierControlPointMode GetControlPointMode(int index) => Modes[(index + 1) / 3];

    public Vector3 GetLocalPoint(float t)
    {
        var (i, u) = Curve(t);
        var p = Points;
        return Bezier.GetPoint(p[i], p[i + 1], p[i + 2], p[i + 3], u);
    }

    public Vector3 GetLocalVelocity(float t)
    {
        var (i, u) = Curve(t);
        var p = Points;
        return Bezier.GetFirstDerivative(p[i], p[i + 1], p[i + 2], p[i + 3], u);
    }

    public Vector3 GetPoint(float t) => transform.TransformPoint(GetLocalPoint(t));

    public Vector3 GetVelocity(float t) => transform.TransformDirection(GetLocalVelocity(t));

    public Vector3 GetLocalDirection(float t) => GetLocalVelocity(t).normalized;

    public Vector3 GetDirection(float t) => GetVelocity(t).normalized;

    /// <summary>The rotations spread evenly over all control points, handles included.</summary>
    public Quaternion GetLocalLookRotation(float t)
    {
        // Each gap between neighbouring control points gets an equal share of t. With one curve, t
        // = 0.5 gives s of about 1.5, halfway between rotations 1 and 2.
        float s = Mathf.Clamp01(t) * (3 * CurveCount - 0.000001f);
        int k = (int)MathF.Floor(s);
        return Quaternion.Slerp(Rotations[k], Rotations[k + 1], s - k);
    }

    public Quaternion GetLookRotation(float t) => transform.rotation * GetLocalLookRotation(t);

    /// <summary>The smallest distance from a local point to samples taken every <paramref name="step"/>; the first parameter with it.</summary>
    public float GetLocalNearestPoint(out float tResult, Vector3 pos, float step)
    {
        // A zero or negative step would never let the loop below reach its end, so it is raised to
        // a tiny positive one.
        step = System.Math.Max(0.000001f, step);
        float best = float.PositiveInfinity;
        tResult = 0f;
        for (float t = 0f; t <= 1f; t += step)
        {
            float d = Vector3.Distance(GetLocalPoint(t), pos);
            // The strict comparison keeps the earliest parameter when several samples are equally
            // near.
            if (d < best)
            {
                best = d;
                tResult = t;
            }
        }
        return best;
    }

    /// <summary>Moves a point; an anchor carries its handles along.</summary>
    public void SetControlPoint(int index, Vector3 point)
    {
        var p = Points;
        if (index % 3 == 0)
        {
            // The shift is measured from the old position, so it has to be taken before the point
            // is overwritten. The first and last anchors have one handle each, hence the two
            // bounds checks.
            var delta = point - p[index];
            if (index > 0)
                p[index - 1] += delta;
            if (index + 1 < p.Length)
                p[index + 1] += delta;
        }
        p[index] = point;
        EnforceMode(index);
    }

    public void SetControlRotation(int index, Quaternion lookRotation) => Rotations[index] = lookRotation;

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        Modes[(index + 1) / 3] = mode;
        EnforceMode(index);
    }

    /// <summary>Makes the handle opposite the edited one follow the anchor's mode.</summary>
    public void EnforceMode(int index)
    {
        var p = Points;
        int m = (index + 1) / 3;
        // The end anchors have a handle on one side only, so there is no opposite handle to move,
        // and going on would index outside the points.
        if (Modes[m] == BezierControlPointMode.Free || m == 0 || m == Modes.Length - 1)
            return;
        int middle = m * 3;
        int fixedIndex, enforced;
        // Around anchor 3, editing point 2 or the anchor itself keeps handle 2 and moves handle 4;
        // editing point 4 keeps 4 and moves 2.
        if (index <= middle)
        {
            fixedIndex = middle - 1;
            enforced = middle + 1;
        }
        else
        {
            fixedIndex = middle + 1;
            enforced = middle - 1;
        }
        var tangent = p[middle] - p[fixedIndex];
        // Mirrored copies the kept handle's length, while Aligned takes only its direction. With
        // the kept handle 2 units from the anchor and the other 5 units away, Mirrored puts the
        // other at 2 and Aligned leaves it at 5.
        if (Modes[m] == BezierControlPointMode.Aligned)
            tangent = tangent.normalized * Vector3.Distance(p[middle], p[enforced]);
        p[enforced] = p[middle] + tangent;
    }

    public void AddCurve()
    {
        var p = Points;
        var last = p[^1];
        var grown = new Vector3[p.Length + 3];
        Array.Copy(p, grown, p.Length);
        // The new curve runs straight along local z from the last point, whatever direction the
        // track had there.
        grown[p.Length] = last + new Vector3(0f, 0f, 10f);
        grown[p.Length + 1] = last + new Vector3(0f, 0f, 20f);
        grown[p.Length + 2] = last + new Vector3(0f, 0f, 30f);
        points = grown;
        var r = Rotations;
        var rs = new Quaternion[r.Length + 3];
        Array.Copy(r, rs, r.Length);
        rs[r.Length] = rs[r.Length + 1] = rs[r.Length + 2] = r[^1];
        rotations = rs;
        var md = Modes;
        var ms = new BezierControlPointMode[md.Length + 1];
        Array.Copy(md, ms, md.Length);
        ms[^1] = md[^1];
        modes = ms;
        // The former last anchor is now an inner one, so its mode begins to apply: growing from 4
        // to 7 points enforces index 3, which keeps handle 2 and moves the new handle 4.
        EnforceMode(points.Length - 4);
    }

    public void RemoveCurve()
    {
        // One curve is kept, so there are still four points to evaluate.
        if (CurveCount <= 1)
            return;
        points = Points[..^3];
        rotations = Rotations[..^3];
        modes = Modes[..^1];
        EnforceMode(points.Length - 1);
    }

    /// <summary>
    /// One straight curve along local z; four points, four rotations and two modes keep the array
    /// lengths in step.
    /// </summary>
    [MemberNotNull(nameof(points), nameof(rotations), nameof(modes))]
    public void Reset()
    {
        points = [new(0f, 0f, 10f), new(0f, 0f, 20f), new(0f, 0f, 30f), new(0f, 0f, 40f)];
        rotations = [Quaternion.identity, Quaternion.identity, Quaternion.identity, Quaternion.identity];
        modes = [BezierControlPointMode.Free, BezierControlPointMode.Free];
    }

    private InvalidOperationException Unset(string what) => new($"The camera track '{name}' has no {what}.");

    public void SetTargetOnCurve(float initT)
    {
        TargetPosInCurve = Mathf.Clamp01(initT);
        AlignTargetOnCurve();
    }

    /// <summary>
    /// dt is added to the curve parameter as it stands, not scaled by a duration; 0.9 plus 0.2
    /// stops at 1.
    /// </summary>
    public void MoveTargetOnCurve(float dt)
    {
        TargetPosInCurve = Mathf.Clamp01(TargetPosInCurve + dt);
        AlignTargetOnCurve();
    }

    public void AlignTargetOnCurve()
    {
        if (Target == null)
            return;
        Target.localPosition = GetLocalPoint(TargetPosInCurve);
        Target.localRotation = GetLocalLookRotation(TargetPosInCurve);
    }

    private (int Index, float U) Curve(float t)
    {
        // The end is handled apart, because the formula below would give a start index past the
        // last curve. With two curves, t = 0.75 gives s = 1.5 and returns index 3 with 0.5.
        if (t >= 1f)
            return (Points.Length - 4, 1f);
        float s = Mathf.Clamp01(t) * CurveCount;
        int k = (int)s;
        return (3 * k, s - k);
    }
}
