namespace TarnEngine.Navigation;

/// <summary>
/// Marks an object of a scene as walkable ground for the content builder, which builds the scene's
/// navigation mesh from the top face of the object's box collider (or of its unit box when it has none).
/// It does nothing at run time.
/// </summary>
public sealed class NavMeshWalkable : Component
{
    /// <summary>The area id (0..31) of the polygons built from this object.</summary>
    [SerializeField]
    public int area { get; set; }

    /// <summary>The side of the build's grid cells; the smallest value among a scene's walkables is used.</summary>
    [SerializeField]
    public float cellSize { get; set; } = 0.25f;

    /// <summary>How far the mesh keeps from obstacles.</summary>
    [SerializeField]
    public float agentRadius { get; set; } = 0.3f;
}
