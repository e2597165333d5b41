namespace TarnEngine.Navigation;

/// <summary>
/// Marks an object of a scene as walkable ground for the content builder, which builds the scene's
/// navigation mesh from the top face of the object's box collider (or of its unit box when it has none),
/// or, when <see cref="model"/> is set, from the upward-facing triangles of one named node of that glTF
/// model, placed by the object's transform. It does nothing at run time.
/// </summary>
public sealed class NavMeshWalkable : Component
{
    /// <summary>The area id (0..31) of the polygons built from this object.</summary>
    [SerializeField]
    public int area { get; set; }

    /// <summary>The side of the build's grid cells; the smallest value among a scene's walkables is used.</summary>
    [SerializeField]
    public float cellSize { get; set; } = 0.25f;

    /// <summary>Content path of a glTF binary model ("models/town.glb"); empty for the box's top face.</summary>
    [SerializeField]
    public string model { get; set; } = "";

    /// <summary>The name of the model's node whose mesh is the ground.</summary>
    [SerializeField]
    public string node { get; set; } = "";

    /// <summary>The steepest triangle of a model, in degrees from level, that still counts as ground.</summary>
    [SerializeField]
    public float maxSlope { get; set; } = 45f;

    /// <summary>How far the mesh keeps from obstacles.</summary>
    [SerializeField]
    public float agentRadius { get; set; } = 0.3f;
}
