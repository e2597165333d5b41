/*
 * Bakes navigation data into scene JSON at build time. Process is the main path: it parses the
 * scene, Collect walks the object tree and fills one list of faces and one of obstacles, Build
 * turns these into polygons, and the result is appended to the roots as Base64. ModelsOf is a
 * separate, read-only walk that reports which models a scene depends on. Malformed JSON passes
 * through unchanged, while bad values inside a readable scene stop the build with a
 * BuildException. Positions from Collect onwards are in world space.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TarnEngine;
using TarnEngine.Navigation;

namespace Tarn.ContentBuilder;

/// <summary>
/// Builds a scene's navigation mesh from its walkable objects and stores it in the scene as an extra root
/// object with a mesh surface component. The top faces of the walkables are laid on a grid, the cells
/// under obstacles (widened by the agent radius) are cut out, and the rest is merged into rectangles
/// whose edges carry every neighbour's corner, so that touching rectangles share whole edges.
/// </summary>
internal static class NavMeshBake
{
    public const string Version = "navmesh-1";
    public const string RootName = "NavMesh";
    /// <summary>
    /// These strings are compared exactly with the "type" of a component in the scene JSON, so they
    /// must follow any rename of the engine types.
    /// </summary>
    private const string WalkableType = "TarnEngine.Navigation.NavMeshWalkable";
    private const string ObstacleType = "TarnEngine.Navigation.NavMeshObstacle";
    private const string SurfaceType = "TarnEngine.Navigation.NavMeshSurface";

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Coplanar triangles (three points each) that fill cells together; the first gives the plane.</summary>
    private sealed record Face(Vector3[] Points, int Area, int Index);

    // Vertices at one lattice point closer in height than this are one vertex, so neighbouring faces of a
    // sloped model join.
    private const float Climb = 0.3f;

    /// <summary>
    /// An obstacle in world space. Blocks reads Radius when Round is set, and otherwise Rotation
    /// and Half, the half extents with the object's scale already applied.
    /// </summary>
    private sealed record Obstacle(Vector3 Center, Quaternion Rotation, Vector3 Half, float Radius, bool Round);

    /// <summary>The scene with its mesh added; the same bytes when it has no walkable object.</summary>
    public static byte[] Process(string path, byte[] scene, Func<string, byte[]?>? readAsset = null)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(scene, documentOptions: Options);
        }
        catch (JsonException)
        {
            return scene; // the scene loader reports malformed scenes with their position
        }
        if (root?["roots"] is not JsonArray roots)
            return scene;
        var faces = new List<Face>();
        var obstacles = new List<Obstacle>();
        // The whole scene shares one grid, so the smallest cell size and the largest agent radius
        // among its walkables win. Infinity and 0 are the neutral starting values for that minimum
        // and maximum: sizes 0.25 and 0.1 give 0.1.
        float cell = float.PositiveInfinity, agentRadius = 0f;
        try
        {
            foreach (var node in roots)
                Collect(path, node, Matrix4x4.identity, Quaternion.identity, faces, obstacles, readAsset, ref cell, ref agentRadius);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new BuildException($"{path}: a walkable, obstacle or transform value has the wrong type: {e.Message}");
        }
        // Reached without faces also when each model triangle was too steep. Returning here keeps
        // the infinite starting cell size out of Build.
        if (faces.Count == 0)
            return scene;
        var mesh = Build(faces, obstacles, cell, agentRadius);
        // The array belongs to the parsed tree, so adding to it changes root. It is done after the
        // walk, and the scene is then written out anew, without the comments the parser skipped.
        roots.Add(new JsonObject
        {
            ["name"] = RootName,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = SurfaceType,
                ["data"] = Convert.ToBase64String(mesh.ToBytes()),
            }),
        });
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The model paths that walkables of the scene build from, so a change to a model rebuilds the scene.</summary>
    public static IEnumerable<string> ModelsOf(byte[] scene)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(scene, documentOptions: Options);
        }
        catch (JsonException)
        {
            yield break;
        }
        // An explicit stack replaces recursion here. The order of the results is not the scene's
        // order, and a model used by two walkables is returned twice.
        var stack = new Stack<JsonNode?>(root?["roots"] as JsonArray ?? []);
        while (stack.Count > 0)
        {
            if (stack.Pop() is not JsonObject o)
                continue;
            if (o["components"] is JsonArray components)
            {
                foreach (var c in components)
                {
                    // Paths are lower-cased in the same way as for readAsset in Collect, so both
                    // use the same key. Walkables without a model use their box and have nothing
                    // to report.
                    if (c?["type"]?.GetValue<string>() == WalkableType && c["model"] is JsonValue m && m.TryGetValue<string>(out var model) && model.Length > 0)
                        yield return model.ToLowerInvariant();
                }
            }
            if (o["children"] is JsonArray children)
            {
                foreach (var child in children)
                    stack.Push(child);
            }
        }
    }

    /// <summary>
    /// Adds the faces and obstacles of one object and then of its children. The rotation is passed
    /// down beside the matrix because the matrix also contains scale, and obstacles need the turn
    /// alone. Both ref values are narrowed or widened across the entire tree.
    /// </summary>
    private static void Collect(string path, JsonNode? node, Matrix4x4 parent, Quaternion parentRotation, List<Face> faces, List<Obstacle> obstacles,
        Func<string, byte[]?>? readAsset, ref float cell, ref float agentRadius)
    {
        if (node is not JsonObject o)
            return;
        var name = o["name"]?.GetValue<string>() ?? "?";
        var t = o["transform"] as JsonObject;
        var position = Vec(path, name, t?["position"], Vector3.zero);
        var rotation = Rot(path, name, t?["rotation"]);
        var scale = Vec(path, name, t?["scale"], Vector3.one);
        var world = parent * Matrix4x4.TRS(position, rotation, scale);
        var worldRotation = parentRotation * rotation;

        // When an object has several components of one type, the last one is used.
        JsonObject? walkable = null, obstacle = null, box = null;
        if (o["components"] is JsonArray components)
        {
            foreach (var c in components)
            {
                switch (c?["type"]?.GetValue<string>())
                {
                    case WalkableType: walkable = (JsonObject)c; break;
                    case ObstacleType: obstacle = (JsonObject)c; break;
                    case "TarnEngine.BoxCollider": box = (JsonObject)c; break;
                }
            }
        }
        // The box collider only shapes a walkable that has no model. With no collider the values
        // describe a unit cube around the object's origin.
        var center = Vec(path, name, box?["center"], Vector3.zero);
        var size = Vec(path, name, box?["size"], Vector3.one);
        if (walkable is not null)
        {
            int area = walkable["area"]?.GetValue<int>() ?? 0;
            // The cast to uint turns negative areas into large numbers, so one comparison covers
            // both ends.
            if ((uint)area > 31)
                throw new BuildException($"{path}: '{name}': a walkable area is 0..31, not {area}");
            float c = walkable["cellSize"]?.GetValue<float>() ?? 0.25f;
            // Written as a negated >= so that NaN is refused too; c < 0.01f would be false for it.
            if (!(c >= 0.01f))
                throw new BuildException($"{path}: '{name}': the cell size must be at least 0.01");
            cell = MathF.Min(cell, c);
            agentRadius = MathF.Max(agentRadius, walkable["agentRadius"]?.GetValue<float>() ?? 0.3f);
            var model = walkable["model"]?.GetValue<string>() ?? "";
            if (model.Length > 0)
            {
                var nodeName = walkable["node"]?.GetValue<string>() ?? "";
                var where = $"{path}: '{name}': model {model}";
                var glb = readAsset?.Invoke(model.ToLowerInvariant()) ?? throw new BuildException($"{where} is not in the content");
                // Up is the cosine of a triangle's slope, so the limit is turned into a cosine as
                // well. At the default 45 degrees it is about 0.707: a 30 degree slope (0.866)
                // stays, a 60 degree one (0.5) goes. The slope is measured in the model's space,
                // before this object's transform.
                float minUp = MathF.Cos((walkable["maxSlope"]?.GetValue<float>() ?? 45f) * Mathf.Deg2Rad);
                List<(Vector3 A, Vector3 B, Vector3 C, float Up)> triangles;
                try
                {
                    // Broken models surface as framework exceptions from array indexing, JSON
                    // conversions and span slicing; the catch below turns them into a build error
                    // that names the model.
                    triangles = GltfGround.Triangles(glb, nodeName, where);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NullReferenceException or IndexOutOfRangeException or JsonException)
                {
                    throw new BuildException($"{where}: the model cannot be read: {e.Message}");
                }
                foreach (var tri in triangles)
                {
                    // Each model triangle becomes a face of its own, so rectangles never span two
                    // of them. Index must equal the face's position in the list, because Build
                    // looks faces up by it.
                    if (tri.Up >= minUp)
                        faces.Add(new Face([world.MultiplyPoint3x4(tri.A), world.MultiplyPoint3x4(tri.B), world.MultiplyPoint3x4(tri.C)], area, faces.Count));
                }
            }
            else
            {
                // The top face of the box as two triangles.
                var h = size * 0.5f;
                var p00 = world.MultiplyPoint3x4(center + new Vector3(-h.x, h.y, -h.z));
                var p10 = world.MultiplyPoint3x4(center + new Vector3(h.x, h.y, -h.z));
                var p11 = world.MultiplyPoint3x4(center + new Vector3(h.x, h.y, h.z));
                var p01 = world.MultiplyPoint3x4(center + new Vector3(-h.x, h.y, h.z));
                // Both halves go into one face, split along p00 to p11, so cells on either side
                // can merge into the same rectangle. They stay coplanar under any world matrix, as
                // Face requires.
                faces.Add(new Face([p00, p10, p11, p00, p11, p01], area, faces.Count));
            }
        }
        if (obstacle is not null)
        {
            var oc = Vec(path, name, obstacle["center"], Vector3.zero);
            var os = Vec(path, name, obstacle["size"], Vector3.one);
            // The shape may be stored as the enum's name or as its number. Anything else, or no
            // shape, makes the obstacle a box.
            bool round = obstacle["shape"] is JsonValue sv
                && (sv.TryGetValue<string>(out var shapeName) ? shapeName == nameof(NavMeshObstacleShape.Capsule) : sv.TryGetValue<int>(out var si) && si == (int)NavMeshObstacleShape.Capsule);
            // The lengths of the matrix's first three columns are the world scale along each local
            // axis, free of rotation.
            var lossy = new Vector3(new Vector3(world.m00, world.m10, world.m20).magnitude, new Vector3(world.m01, world.m11, world.m21).magnitude,
                new Vector3(world.m02, world.m12, world.m22).magnitude);
            // A circle cannot be stretched, so the larger horizontal scale is used: radius 0.5 at
            // scale (2, 1, 3) becomes 1.5.
            float r = (obstacle["radius"]?.GetValue<float>() ?? 0.5f) * MathF.Max(lossy.x, lossy.z);
            obstacles.Add(new Obstacle(world.MultiplyPoint3x4(oc), worldRotation, Vector3.Scale(os, lossy) * 0.5f, r, round));
        }
        if (o["children"] is JsonArray children)
        {
            foreach (var child in children)
                Collect(path, child, world, worldRotation, faces, obstacles, readAsset, ref cell, ref agentRadius);
        }
    }

    /// <summary>
    /// An absent value takes the fallback, but one that is present and not a three-item array is an
    /// error, so a typo does not silently become the default.
    /// </summary>
    private static Vector3 Vec(string path, string name, JsonNode? n, Vector3 fallback)
    {
        if (n is null)
            return fallback;
        if (n is JsonArray { Count: 3 } a)
            return new Vector3(JsonParts.Number(a, 0, where()), JsonParts.Number(a, 1, where()), JsonParts.Number(a, 2, where()));
        throw new BuildException($"{path}: '{name}': expected [x, y, z]");

        string where() => $"{path}: '{name}'";
    }

    /// <summary>
    /// The item count decides the meaning: three items are Euler angles in degrees, four are
    /// quaternion components, and an absent value means no rotation.
    /// </summary>
    private static Quaternion Rot(string path, string name, JsonNode? n)
    {
        if (n is null)
            return Quaternion.identity;
        if (n is JsonArray { Count: 3 } e)
            return Quaternion.Euler(JsonParts.Number(e, 0, where()), JsonParts.Number(e, 1, where()), JsonParts.Number(e, 2, where()));
        if (n is JsonArray { Count: 4 } q)
            return new Quaternion(JsonParts.Number(q, 0, where()), JsonParts.Number(q, 1, where()), JsonParts.Number(q, 2, where()), JsonParts.Number(q, 3, where()));
        throw new BuildException($"{path}: '{name}': a rotation is [x, y, z] degrees or [x, y, z, w]");

        string where() => $"{path}: '{name}'";
    }

    /// <summary>
    /// Works in four steps that depend on their order: rasterise faces into cells, remove blocked
    /// cells, merge the rest into rectangles, then build vertices and polygons. Cell (x, z) spans x
    /// to x + 1 and z to z + 1 in grid units, so lattice points are cell corners.
    /// </summary>
    private static NavMeshData Build(List<Face> faces, List<Obstacle> obstacles, float cell, float agentRadius)
    {
        // Each cell takes the highest face over its centre.
        var cells = new Dictionary<(int X, int Z), (int Face, float Y)>();
        foreach (var f in faces)
        {
            var corners = f.Points;
            // The range comes from the face's bounding box and may reach one cell too far; the
            // test of the cell's centre rejects the surplus.
            int x0 = (int)MathF.Floor(corners.Min(c => c.x) / cell), x1 = (int)MathF.Ceiling(corners.Max(c => c.x) / cell);
            int z0 = (int)MathF.Floor(corners.Min(c => c.z) / cell), z1 = (int)MathF.Ceiling(corners.Max(c => c.z) / cell);
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    float cx = (x + 0.5f) * cell, cz = (z + 0.5f) * cell;
                    if (!OnFace(f, cx, cz, out float y))
                        continue;
                    // Only one face is kept per cell, so ground beneath another walkable at the
                    // same x and z is not in the mesh. At equal heights the earlier face stays.
                    if (!cells.TryGetValue((x, z), out var had) || had.Y < y)
                        cells[(x, z)] = (f.Index, y);
                }
            }
        }
        // The keys are copied first because the loop removes entries. A cell goes as a whole when
        // its centre is blocked.
        foreach (var key in cells.Keys.ToList())
        {
            float cx = (key.X + 0.5f) * cell, cz = (key.Z + 0.5f) * cell;
            if (obstacles.Any(o => Blocks(o, cx, cz, agentRadius)))
                cells.Remove(key);
        }

        // Greedy rectangles of cells from the same face, row by row.
        var rects = new List<(int X0, int Z0, int X1, int Z1, Face F)>();
        var used = new HashSet<(int, int)>();
        // Sorting makes the result independent of dictionary order and starts each rectangle at
        // its lowest z, then lowest x, so growing in +x and +z is enough.
        foreach (var key in cells.Keys.OrderBy(k => k.Z).ThenBy(k => k.X))
        {
            if (used.Contains(key))
                continue;
            int face = cells[key].Face;
            bool Free(int x, int z) => !used.Contains((x, z)) && cells.TryGetValue((x, z), out var c) && c.Face == face;
            int x1 = key.X;
            while (Free(x1 + 1, key.Z))
                x1++;
            int z1 = key.Z;
            // A rectangle gains a row only if the row is free along its full width. For cells
            // (0,0), (1,0), (2,0) and (0,1), the first rectangle takes the three cells of row 0,
            // then stops because (1,1) is missing; (0,1) becomes a second one.
            while (Enumerable.Range(key.X, x1 - key.X + 1).All(x => Free(x, z1 + 1)))
                z1++;
            for (int x = key.X; x <= x1; x++)
                for (int z = key.Z; z <= z1; z++)
                    used.Add((x, z));
            // The upper ends are stored as lattice coordinates, one past the last cell: cells 0 to
            // 2 give X0 = 0 and X1 = 3.
            rects.Add((key.X, key.Z, x1 + 1, z1 + 1, faces[face]));
        }

        // Vertices at lattice points, one per height; a rectangle's edge takes every vertex lying on it.
        var vertices = new List<Vector3>();
        var byPoint = new Dictionary<(int X, int Z), List<int>>();
        int Find(int x, int z, float y)
        {
            if (byPoint.TryGetValue((x, z), out var list))
            {
                foreach (var id in list)
                {
                    if (MathF.Abs(vertices[id].y - y) <= Climb)
                        return id;
                }
            }
            return -1;
        }
        // Returns the vertex for this face's height at a lattice point, creating it only when none
        // is near enough. The first height stays: after 1.0, a face at 1.2 reuses that vertex,
        // while one at 1.4 gets its own.
        int Vertex(int x, int z, Face f)
        {
            float y = Height(f, x * cell, z * cell);
            int id = Find(x, z, y);
            if (id < 0)
            {
                id = vertices.Count;
                vertices.Add(new Vector3(x * cell, y, z * cell));
                if (!byPoint.TryGetValue((x, z), out var list))
                    byPoint[(x, z)] = list = [];
                list.Add(id);
            }
            return id;
        }
        // All corners must exist before the first ring is built. Otherwise an edge would miss the
        // corners of rectangles that come later in the list, and the neighbours would not share
        // whole edges.
        foreach (var r in rects)
        {
            Vertex(r.X0, r.Z0, r.F);
            Vertex(r.X1, r.Z0, r.F);
            Vertex(r.X1, r.Z1, r.F);
            Vertex(r.X0, r.Z1, r.F);
        }
        var polygons = new List<int[]>();
        var areas = new List<int>();
        foreach (var r in rects)
        {
            var ring = new List<int>();
            // Adds the starting corner and the vertices passed on the way, but not the end point,
            // which the next edge adds as its start.
            void Edge(int fx, int fz, int dx, int dz, int steps)
            {
                for (int i = 0; i < steps; i++)
                {
                    int x = fx + dx * i, z = fz + dz * i;
                    if (i == 0)
                    {
                        ring.Add(Vertex(x, z, r.F));
                        continue;
                    }
                    // Find never creates a vertex, so only corners of other rectangles are picked
                    // up. In the example of rows above, the edge from (3,1) back to (0,1) finds
                    // the second rectangle's corner (1,1), giving the first polygon five vertices.
                    int id = Find(x, z, Height(r.F, x * cell, z * cell));
                    if (id >= 0 && id != ring[^1])
                        ring.Add(id);
                }
            }
            // Counter-clockwise seen from above: along +x at the near side, then +z, -x, -z.
            Edge(r.X0, r.Z0, 1, 0, r.X1 - r.X0);
            Edge(r.X1, r.Z0, 0, 1, r.Z1 - r.Z0);
            Edge(r.X1, r.Z1, -1, 0, r.X1 - r.X0);
            Edge(r.X0, r.Z1, 0, -1, r.Z1 - r.Z0);
            // Neighbours' corners count as well, so a ring can have up to one vertex per cell of
            // its perimeter: 100 by 30 cells allow 260.
            if (ring.Count > 255)
                throw new BuildException($"a navigation polygon would have {ring.Count} vertices; use a larger cell size");
            // Polygons and areas are parallel lists; entry i of one belongs to entry i of the
            // other.
            polygons.Add([.. ring]);
            areas.Add(r.F.Area);
        }
        return new NavMeshData(vertices, polygons, areas);
    }

    /// <summary>Whether (x, z) lies over the face seen from above, and the height of the face's plane there.</summary>
    private static bool OnFace(Face f, float x, float z, out float y)
    {
        // The height comes from the first triangle's plane even when the point lies outside the
        // face. Height depends on this, since a rectangle's corner can stick out past the face
        // although its cells' centres are inside.
        y = Plane(f.Points[0], f.Points[1], f.Points[2], x, z, out _);
        for (int t = 0; t + 2 < f.Points.Length; t += 3)
        {
            Plane(f.Points[t], f.Points[t + 1], f.Points[t + 2], x, z, out bool inside);
            if (inside)
                return true;
        }
        return false;
    }

    // Barycentric coordinates seen from above: the triangle plane's height at (x, z) and whether the point is inside.
    private static float Plane(Vector3 a, Vector3 b, Vector3 c, float x, float z, out bool inside)
    {
        // This is twice the triangle's signed area seen from above. It is near zero for a vertical
        // or collapsed triangle, which covers no ground and would make the divisions below fail.
        float det = (b.z - c.z) * (a.x - c.x) + (c.x - b.x) * (a.z - c.z);
        inside = false;
        if (MathF.Abs(det) < 1e-12f)
            return a.y;
        float l1 = ((b.z - c.z) * (x - c.x) + (c.x - b.x) * (z - c.z)) / det;
        float l2 = ((c.z - a.z) * (x - c.x) + (a.x - c.x) * (z - c.z)) / det;
        float l3 = 1f - l1 - l2;
        // The small negative tolerance accepts points on an edge despite rounding, so a cell
        // centre on the diagonal between two triangles is not lost.
        const float e = -1e-5f;
        inside = l1 >= e && l2 >= e && l3 >= e;
        // For a = (0,0,0), b = (1,0,0), c = (1,2,1) and the point (0.75, 0.5), the weights are
        // 0.25, 0.25 and 0.5, so the height is 0.5 * 2 = 1.
        return l1 * a.y + l2 * b.y + l3 * c.y;
    }

    private static float Height(Face f, float x, float z)
    {
        OnFace(f, x, z, out float y);
        return y;
    }

    /// <summary>
    /// Tests a cell centre against the obstacle's outline widened by the agent radius. Only x and z
    /// are compared, so an obstacle cuts the ground at any height.
    /// </summary>
    private static bool Blocks(Obstacle o, float x, float z, float margin)
    {
        if (o.Round)
        {
            float dx = x - o.Center.x, dz = z - o.Center.z;
            float r = o.Radius + margin;
            return dx * dx + dz * dz <= r * r;
        }
        // Undoing the rotation brings the offset into the box's own axes, where the test is a
        // plain comparison per axis: with a half width of 1 and a margin of 0.3, points up to 1.3
        // from the centre are blocked.
        var local = Quaternion.Inverse(o.Rotation) * new Vector3(x - o.Center.x, 0f, z - o.Center.z);
        return MathF.Abs(local.x) <= o.Half.x + margin && MathF.Abs(local.z) <= o.Half.z + margin;
    }
}
