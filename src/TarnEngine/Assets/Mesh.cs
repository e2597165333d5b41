namespace TarnEngine;

/// <summary>
/// CPU-side geometry: per-vertex channels, one triangle list per sub-mesh, skinning data and bounds.
/// The graphics device uploads it lazily and again when <see cref="version"/> changes.
/// </summary>
public class Mesh : Object
{
    private Vector3[] positions = [];
    private readonly List<int[]> subMeshes = [[]];

    public int version { get; private set; }

    /// <summary>Changes with the triangles only, so a device can refill the vertices of a mesh rewritten each frame in place.</summary>
    internal int topologyVersion { get; private set; }

    public Vector3[] vertices
    {
        get => positions;
        set
        {
            positions = value ?? [];
            version++;
            RecalculateBounds();
        }
    }

    public int vertexCount => positions.Length;
    public Vector3[] normals { get; set; } = [];
    public Vector4[] tangents { get; set; } = [];
    public Vector2[] uv { get; set; } = [];
    public Vector2[] uv2 { get; set; } = [];
    public Color[] colors { get; set; } = [];
    public Matrix4x4[] bindposes { get; set; } = [];
    public BoneWeight[] boneWeights { get; set; } = [];
    public Bounds bounds { get; set; }

    public int subMeshCount
    {
        get => subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (subMeshes.Count < value)
                subMeshes.Add([]);
            if (subMeshes.Count > value)
                subMeshes.RemoveRange(value, subMeshes.Count - value);
            version++;
            topologyVersion++;
        }
    }

    /// <summary>All sub-meshes' triangles concatenated; setting it makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get => [.. subMeshes.SelectMany(s => s)];
        set
        {
            subMeshes.Clear();
            subMeshes.Add(Checked(value ?? []));
            version++;
            topologyVersion++;
        }
    }

    public int[] GetTriangles(int submesh) => (int[])subMeshes[submesh].Clone();

    /// <exception cref="ArgumentException">An index is outside the vertices or the count is not a multiple of 3.</exception>
    public void SetTriangles(int[] tris, int submesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        if (submesh >= subMeshes.Count)
            subMeshCount = submesh + 1;
        subMeshes[submesh] = Checked(tris ?? []);
        version++;
        topologyVersion++;
    }

    public void RecalculateBounds()
    {
        if (positions.Length == 0)
        {
            bounds = default;
            return;
        }
        var b = new Bounds(positions[0], Vector3.zero);
        foreach (var p in positions)
            b.Encapsulate(p);
        bounds = b;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        foreach (var tris in subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var face = Vector3.Cross(positions[tris[i + 1]] - positions[tris[i]], positions[tris[i + 2]] - positions[tris[i]]);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].normalized;
        normals = n;
        version++;
    }

    public void Clear()
    {
        positions = [];
        normals = [];
        tangents = [];
        uv = [];
        uv2 = [];
        colors = [];
        bindposes = [];
        boneWeights = [];
        subMeshes.Clear();
        subMeshes.Add([]);
        bounds = default;
        version++;
        topologyVersion++;
    }

    /// <summary>Marks a change made through the arrays themselves.</summary>
    public void MarkModified() => version++;

    private int[] Checked(int[] tris)
    {
        if (tris.Length % 3 != 0)
            throw new ArgumentException($"Triangle index count {tris.Length} is not a multiple of 3.", nameof(tris));
        foreach (var i in tris)
        {
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"Triangle index {i} is outside the {positions.Length} vertices.", nameof(tris));
        }
        return tris;
    }
}
