using TarnEngine.Hosting;

namespace TarnEngine.UI;

/// <summary>
/// What a graphic hands to the canvas for drawing: its finished mesh in local space, the material
/// and texture it draws with, a tint, and the pop materials drawn after its children (masks). It
/// keeps the mesh mapped to screen pixels and remaps only when the graphic or its camera moved.
/// </summary>
public sealed class CanvasRenderer
{
    private readonly List<UIVertex> localVerts = [];
    private readonly List<int> localIndices = [];
    private readonly Material?[] popMaterials = new Material?[4];
    private Color tint = Color.white;

    internal Vector2[] screenPositions = [];
    internal Vector2[] uvs = [];
    internal Vector2[] uv1s = [];
    internal Color32[] colors = [];
    internal int[] indices = [];
    internal int vertexCount;
    internal int indexCount;
    internal Rect screenBounds;
    internal bool positionsStale = true;
    internal bool colorsStale = true;
    internal Matrix4x4 mappedMatrix;
    internal int mappedCameraStamp = -1;
    internal float inheritedAlpha = 1f;

    public Material? material { get; private set; }

    public Texture? texture { get; private set; }

    /// <summary>True to skip drawing (set by rectangular clipping when the graphic lies outside its mask).</summary>
    public bool cull { get; set; }

    /// <summary>How many times the mesh was handed over; a steady frame leaves it unchanged.</summary>
    public int meshVersion { get; private set; }

    public int popMaterialCount { get; set; }

    public int vertexCountInMesh => localVerts.Count;

    public void SetMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        localVerts.Clear();
        localVerts.AddRange(vh.Vertices);
        localIndices.Clear();
        localIndices.AddRange(vh.Indices);
        meshVersion++;
        positionsStale = true;
        colorsStale = true;
    }

    public void Clear()
    {
        localVerts.Clear();
        localIndices.Clear();
        meshVersion++;
        positionsStale = true;
        colorsStale = true;
    }

    public void SetMaterial(Material? mat, Texture? tex)
    {
        material = mat;
        texture = tex;
    }

    public Material? GetPopMaterial(int index) => popMaterials[index];

    public void SetPopMaterial(Material? mat, int index) => popMaterials[index] = mat;

    public void SetColor(Color color)
    {
        if (tint == color)
            return;
        tint = color;
        colorsStale = true;
    }

    public Color GetColor() => tint;

    public void SetAlpha(float alpha) => SetColor(new Color(tint.r, tint.g, tint.b, alpha));

    public float GetAlpha() => tint.a;

    internal void SetInheritedAlpha(float alpha)
    {
        if (inheritedAlpha == alpha)
            return;
        inheritedAlpha = alpha;
        colorsStale = true;
    }

    /// <summary>Brings the screen copy up to date; false when there is nothing to draw.</summary>
    internal bool Prepare(in Matrix4x4 localToWorld, ICanvasCamera? camera, int cameraStamp)
    {
        var n = localVerts.Count;
        if (n == 0 || localIndices.Count == 0)
            return false;

        if (vertexCount != n || indexCount != localIndices.Count)
        {
            if (screenPositions.Length < n)
            {
                screenPositions = new Vector2[n];
                uvs = new Vector2[n];
                uv1s = new Vector2[n];
                colors = new Color32[n];
            }
            if (indices.Length < localIndices.Count)
                indices = new int[localIndices.Count];
            positionsStale = true;
            colorsStale = true;
        }

        if (positionsStale || mappedCameraStamp != cameraStamp || !mappedMatrix.Equals(localToWorld))
        {
            vertexCount = n;
            indexCount = localIndices.Count;
            localIndices.CopyTo(indices);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var i = 0; i < n; i++)
            {
                var v = localVerts[i];
                var world = localToWorld.MultiplyPoint3x4(v.position);
                var screen = camera is null ? world : camera.WorldToScreenPoint(world);
                var p = new Vector2(screen.x, screen.y);
                screenPositions[i] = p;
                uvs[i] = v.uv0;
                uv1s[i] = v.uv1;
                minX = MathF.Min(minX, p.x);
                minY = MathF.Min(minY, p.y);
                maxX = MathF.Max(maxX, p.x);
                maxY = MathF.Max(maxY, p.y);
            }
            screenBounds = Rect.MinMaxRect(minX, minY, maxX, maxY);
            mappedMatrix = localToWorld;
            mappedCameraStamp = cameraStamp;
            positionsStale = false;
        }

        // Stored as the device takes them, so a steady frame only copies.
        if (colorsStale)
        {
            var t = tint;
            t.a *= inheritedAlpha;
            for (var i = 0; i < n; i++)
                colors[i] = (Color)localVerts[i].color * t;
            colorsStale = false;
        }
        return true;
    }

    internal static StencilState StencilOf(Material? mat) => mat is null ? StencilState.Off : StencilMaterial.StateOf(mat);
}
