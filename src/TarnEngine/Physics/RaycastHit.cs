namespace TarnEngine;

/// <summary>Where a ray met a surface: the point, the surface normal there, the distance along the ray and the object hit.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }

    public Vector3 normal { get; set; }

    public float distance { get; set; }

    public Transform? transform { get; set; }
}
