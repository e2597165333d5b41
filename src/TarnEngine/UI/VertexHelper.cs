namespace TarnEngine.UI;

/// <summary>
/// Collects the vertices and triangles of one graphic while its mesh is built. Buffers are kept
/// between rebuilds, so rebuilding a mesh of the same size allocates nothing.
/// </summary>
public sealed class VertexHelper
{
    public static readonly Vector3 DefaultNormal = new(0f, 0f, -1f);
    public static readonly Vector4 DefaultTangent = new(1f, 0f, 0f, -1f);

    private readonly List<UIVertex> verts = [];
    private readonly List<int> indices = [];

    public int currentVertCount => verts.Count;

    public int currentIndexCount => indices.Count;

    public void Clear()
    {
        verts.Clear();
        indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        AddVert(position, color, uv0, Vector2.zero, DefaultNormal, DefaultTangent);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent) =>
        verts.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, normal = normal, tangent = tangent });

    public void AddVert(UIVertex v) => verts.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        indices.Add(idx0);
        indices.Add(idx1);
        indices.Add(idx2);
    }

    /// <summary>Adds four vertices and the triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4)
            throw new ArgumentException("A quad needs exactly four vertices.", nameof(quad));
        var start = verts.Count;
        for (var i = 0; i < 4; i++)
            verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = verts[i];

    public void SetUIVertex(UIVertex vertex, int i) => verts[i] = vertex;

    internal List<UIVertex> Vertices => verts;

    internal List<int> Indices => indices;
}
