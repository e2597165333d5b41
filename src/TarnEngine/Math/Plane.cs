namespace TarnEngine;

/// <summary>The points p with Dot(normal, p) + distance == 0; the normal side is the positive one.</summary>
public struct Plane : IEquatable<Plane>
{
    private Vector3 _normal;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        _normal = inNormal.normalized;
        distance = -Vector3.Dot(_normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        _normal = inNormal.normalized;
        distance = d;
    }

    /// <summary>The plane through three points, with normal Cross(b - a, c - a).</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        _normal = Vector3.Cross(b - a, c - a).normalized;
        distance = -Vector3.Dot(_normal, a);
    }

    public Vector3 normal
    {
        readonly get => _normal;
        set => _normal = value.normalized;
    }

    public float distance { readonly get; set; }

    public readonly Plane flipped => new(-_normal, -distance);

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);

    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    public void Flip() => this = flipped;

    /// <summary>Signed: positive on the normal side.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(_normal, point) + distance;

    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 inPt0, Vector3 inPt1)
    {
        float d0 = GetDistanceToPoint(inPt0), d1 = GetDistanceToPoint(inPt1);
        return (d0 > 0f && d1 > 0f) || (d0 <= 0f && d1 <= 0f);
    }

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - _normal * GetDistanceToPoint(point);

    /// <summary>
    /// Whether the ray meets the plane in front of its origin. enter is the distance along the ray: negative
    /// when the plane lies behind (and false is returned), 0 when the ray runs parallel.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, _normal);
        float ndot = -Vector3.Dot(ray.origin, _normal) - distance;
        if (Mathf.Approximately(vdot, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }

    public readonly bool Equals(Plane other) => _normal.Equals(other._normal) && distance == other.distance;
    public override readonly bool Equals(object? obj) => obj is Plane p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(_normal, distance);
    public static bool operator ==(Plane a, Plane b) => a.Equals(b);
    public static bool operator !=(Plane a, Plane b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(normal:{_normal}, distance:{distance:F2})");
}
