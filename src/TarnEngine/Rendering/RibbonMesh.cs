namespace TarnEngine.Rendering;

/// <summary>
/// A camera-facing strip through a run of world points: two vertices per point holding the point,
/// its tangent (as normal) and the signed half width (uv2.x), which the ribbon shader turns towards
/// each camera. The arrays grow by doubling (or are reserved up front) and are refilled in place;
/// unused points collapse.
/// </summary>
internal sealed class RibbonMesh
{
    private int capacity;
    private int written;

    public Mesh mesh { get; } = new() { name = "Ribbon" };

    public void Write(Vector3[] points, int count, AnimationCurve? widthCurve, float widthMultiplier, Color[] gradient)
    {
        if (count > capacity)
            Grow(System.Math.Max(count, capacity * 2));
        var verts = mesh.vertices;
        var tangents = mesh.normals;
        var uv = mesh.uv;
        var side = mesh.uv2;
        var colors = mesh.colors;
        var maxWidth = 0f;
        Vector3 min = default, max = default;
        for (var i = 0; i < count; i++)
        {
            var t = count > 1 ? i / (float)(count - 1) : 0f;
            var p = points[i];
            var next = points[System.Math.Min(i + 1, count - 1)];
            var prev = points[System.Math.Max(i - 1, 0)];
            var h = widthMultiplier * (widthCurve is null ? 1f : widthCurve.Evaluate(t)) * 0.5f;
            var c = gradient.Length == 0 ? Color.white : ColorKeys.Evaluate(gradient, t);
            var v = i * 2;
            verts[v] = verts[v + 1] = p;
            tangents[v] = tangents[v + 1] = next - prev;
            side[v] = new Vector2(-h, 0f);
            side[v + 1] = new Vector2(h, 0f);
            uv[v] = new Vector2(t, 0f);
            uv[v + 1] = new Vector2(t, 1f);
            colors[v] = colors[v + 1] = c;
            if (i == 0)
            {
                min = max = p;
            }
            else
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            maxWidth = MathF.Max(maxWidth, MathF.Abs(h));
        }
        // Collapse what the last write drew beyond this run onto the last point with no width.
        var last = count > 0 ? points[count - 1] : Vector3.zero;
        for (var i = count; i < written; i++)
        {
            var v = i * 2;
            verts[v] = verts[v + 1] = last;
            side[v] = side[v + 1] = default;
        }
        written = count;
        var pad = new Vector3(maxWidth, maxWidth, maxWidth) * 2f;
        mesh.bounds = count < 2 ? default : new Bounds((min + max) * 0.5f, max - min + pad);
        mesh.MarkModified();
    }

    /// <summary>Sizes the arrays for exactly <paramref name="points"/> points, so later writes up to that never grow them.</summary>
    public void Reserve(int points)
    {
        if (points != capacity)
            Grow(points);
    }

    private void Grow(int points)
    {
        capacity = points;
        written = points;
        var n = points * 2;
        mesh.vertices = new Vector3[n];
        mesh.normals = new Vector3[n];
        mesh.uv = new Vector2[n];
        mesh.uv2 = new Vector2[n];
        mesh.colors = new Color[n];
        var tris = new int[System.Math.Max(0, points - 1) * 6];
        for (int s = 0, v = 0; s < points - 1; s++, v += 2)
        {
            var k = s * 6;
            tris[k] = v;
            tris[k + 1] = v + 1;
            tris[k + 2] = v + 3;
            tris[k + 3] = v + 3;
            tris[k + 4] = v + 2;
            tris[k + 5] = v;
        }
        mesh.triangles = tris;
    }
}
