namespace TarnEngine.Navigation;

/// <summary>The answer of a nearest-point query or a ray along the mesh.</summary>
public struct NavMeshHit
{
    public Vector3 position { get; set; }

    public Vector3 normal { get; set; }

    public float distance { get; set; }

    /// <summary>The area bit of the polygon the point lies on.</summary>
    public int mask { get; set; }

    /// <summary>Whether a sample found the mesh, or a ray met the mesh's edge.</summary>
    public bool hit { get; set; }
}
