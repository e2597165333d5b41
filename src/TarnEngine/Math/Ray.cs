/*
 * Pairs an origin with a direction that the constructor and the setter both normalise, so the
 * distance given to GetPoint is a true length along the ray.
 */
namespace TarnEngine;

/// <summary>A half-line from origin; the direction is always unit length (or zero).</summary>
public struct Ray : IEquatable<Ray>
{
    /// <summary>
    /// Zero when the given direction has length 1e-5 or less; GetPoint then stays at the origin.
    /// </summary>
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    public Vector3 origin { readonly get; set; }

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public readonly bool Equals(Ray other) => origin.Equals(other.origin) && _direction.Equals(other._direction);
    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);
    /// <summary>
    /// Exact, unlike the tolerant == of Vector3.
    /// </summary>
    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
