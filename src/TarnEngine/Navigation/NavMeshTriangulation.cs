namespace TarnEngine.Navigation;

/// <summary>The whole mesh as triangles: every polygon fanned from its first vertex, with the polygon's area per triangle.</summary>
public sealed class NavMeshTriangulation
{
    public NavMeshTriangulation(Vector3[] vertices, int[] indices, int[] areas)
    {
        this.vertices = vertices;
        this.indices = indices;
        this.areas = areas;
    }

    public Vector3[] vertices { get; }

    public int[] indices { get; }

    public int[] areas { get; }
}
