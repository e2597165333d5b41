namespace TarnEngine;

/// <summary>Where a query met a collider: the point, the surface normal there, the distance along the query and what was hit.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }

    public Vector3 normal { get; set; }

    public float distance { get; set; }

    public Transform? transform { get; set; }

    public Collider? collider { get; set; }

    /// <summary>The rigid body the hit collider belongs to, if any.</summary>
    public readonly Rigidbody? rigidbody => collider is { } c ? c.cachedBody : null;
}
