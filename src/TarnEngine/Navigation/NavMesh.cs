namespace TarnEngine.Navigation;

/// <summary>
/// Queries on the loaded navigation meshes (normally the one of the loaded scene). Area masks have one
/// bit per area id; <see cref="AllAreas"/> (-1) takes every area.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static NavigationState S => EngineWorld.Current.navigation;

    /// <summary>How far from the mesh a path's start and end, or an agent being placed, may be.</summary>
    public static float searchRadius
    {
        get => S.searchRadius;
        set => S.searchRadius = value;
    }

    public static int meshCount => S.meshes.Count;

    /// <summary>Makes a mesh part of the queries; agents not yet on a mesh try to take their place on it.</summary>
    public static void AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (S.meshes.Contains(data))
            return;
        S.meshes.Add(data);
        NavMeshAgent.PlaceWaitingAgents();
    }

    public static void RemoveNavMeshData(NavMeshData data)
    {
        if (S.meshes.Remove(data))
            NavMeshAgent.MeshRemoved(data);
    }

    public static void RemoveAllNavMeshData()
    {
        while (S.meshes.Count > 0)
            RemoveNavMeshData(S.meshes[^1]);
    }

    /// <summary>The point of the mesh nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/> on the given areas.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        var s = S;
        hit = new NavMeshHit { position = Vector3.positiveInfinity, distance = float.PositiveInfinity };
        bool found = false;
        for (int i = 0; i < s.meshes.Count; i++)
        {
            var m = s.meshes[i];
            int p = m.FindNearest(sourcePosition, found ? hit.distance : maxDistance, areaMask, out var point, out var distance);
            if (p < 0 || (found && distance >= hit.distance))
                continue;
            found = true;
            hit = new NavMeshHit { position = point, distance = distance, normal = m.PolygonNormal(p), mask = 1 << m.AreaOf(p), hit = true };
        }
        return found;
    }

    /// <summary>
    /// A path between two points. The start must lie within <see cref="searchRadius"/> of the mesh (else the
    /// path is invalid and the result false); an end that cannot be reached gives a partial path.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var mesh = MeshNear(sourcePosition, areaMask);
        if (mesh is null)
            return false;
        mesh.Query.FindPath(sourcePosition, targetPosition, areaMask, searchRadius, path);
        return path.status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>
    /// Walks the mesh surface from source toward target; true with the point where it leaves the mesh (or
    /// the area mask), false when the target is reached unobstructed.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        var mesh = MeshNear(sourcePosition, areaMask);
        if (mesh is null)
        {
            hit = new NavMeshHit { position = sourcePosition, hit = true };
            return true;
        }
        return mesh.Query.Raycast(sourcePosition, targetPosition, areaMask, searchRadius, out hit);
    }

    /// <summary>The loaded meshes as triangles (polygons fanned, empty triangles of collinear edge points left out).</summary>
    public static NavMeshTriangulation CalculateTriangulation()
    {
        var s = S;
        int vertexCount = 0, triangleCount = 0;
        foreach (var m in s.meshes)
        {
            vertexCount += m.vertexCount;
            for (int p = 0; p < m.polygonCount; p++)
            {
                var poly = m.PolygonVertices(p);
                for (int i = 1; i + 1 < poly.Length; i++)
                {
                    if (!NavMeshData.IsDegenerate(m.Vertex(poly[0]), m.Vertex(poly[i]), m.Vertex(poly[i + 1])))
                        triangleCount++;
                }
            }
        }
        var vertices = new Vector3[vertexCount];
        var indices = new int[triangleCount * 3];
        var areas = new int[triangleCount];
        int vBase = 0, at = 0, tri = 0;
        foreach (var m in s.meshes)
        {
            for (int v = 0; v < m.vertexCount; v++)
                vertices[vBase + v] = m.Vertex(v);
            for (int p = 0; p < m.polygonCount; p++)
            {
                var poly = m.PolygonVertices(p);
                for (int i = 1; i + 1 < poly.Length; i++)
                {
                    if (NavMeshData.IsDegenerate(m.Vertex(poly[0]), m.Vertex(poly[i]), m.Vertex(poly[i + 1])))
                        continue;
                    indices[at++] = vBase + poly[0];
                    indices[at++] = vBase + poly[i];
                    indices[at++] = vBase + poly[i + 1];
                    areas[tri++] = m.AreaOf(p);
                }
            }
            vBase += m.vertexCount;
        }
        return new NavMeshTriangulation(vertices, indices, areas);
    }

    private static NavMeshData? MeshNear(Vector3 point, int areaMask)
    {
        var s = S;
        NavMeshData? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < s.meshes.Count; i++)
        {
            if (s.meshes[i].FindNearest(point, searchRadius, areaMask, out _, out var d) >= 0 && d < bestDistance)
            {
                best = s.meshes[i];
                bestDistance = d;
            }
        }
        return best;
    }
}
