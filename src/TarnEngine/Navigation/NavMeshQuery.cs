/*
 * Answers path and ray queries on one NavMeshData. FindPath snaps both ends to the mesh, Search
 * leaves a chain of parents from the goal polygon back to the start, and StringPull turns the
 * reversed chain into corners. Raycast needs no search and steps from polygon to polygon through
 * the neighbour table. The per-polygon arrays, the heap and the corridor belong to the instance
 * and are overwritten by each FindPath, so two such calls must not overlap on one instance.
 */
namespace TarnEngine.Navigation;

/// <summary>
/// Path finding and rays on one mesh, with buffers kept between calls so a steady query allocates nothing:
/// A* over polygons (node positions on edge midpoints), then string-pulling through the portals.
/// </summary>
internal sealed class NavMeshQuery
{
    private readonly NavMeshData m;
    private readonly float[] g;
    private readonly Vector3[] pos;
    private readonly int[] parent;
    /// <summary>
    /// An entry in seen or closed counts only while it equals run, so raising run forgets the
    /// previous search without clearing the arrays.
    /// </summary>
    private readonly int[] seen;
    private readonly int[] closed;
    private int run;
    private int[] heapPoly = new int[64];
    private float[] heapKey = new float[64];
    private int heapCount;
    private readonly List<int> corridor = [];
    private Vector3[] lefts = new Vector3[16], rights = new Vector3[16];

    public NavMeshQuery(NavMeshData mesh)
    {
        m = mesh;
        int n = mesh.polygonCount;
        g = new float[n];
        pos = new Vector3[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
    }

    public void FindPath(Vector3 start, Vector3 end, int areaMask, float searchRadius, NavMeshPath path)
    {
        // Resetting first means a start off the mesh leaves an empty, invalid path rather than the
        // corners of an earlier call.
        path.count = 0;
        path.status = NavMeshPathStatus.PathInvalid;
        int startPoly = m.FindNearest(start, searchRadius, areaMask, out var s, out _);
        if (startPoly < 0)
            return;
        int endPoly = m.FindNearest(end, searchRadius, areaMask, out var e, out _);
        // With no polygon near the end, the raw end point still steers the search. Since endPoly
        // is then -1 and matches no polygon, the result can only be partial.
        var target = endPoly >= 0 ? e : end;

        int goal = Search(startPoly, s, endPoly, target, areaMask);
        bool complete = goal == endPoly && endPoly >= 0;
        var endPoint = complete ? e : m.ClosestOnPolygon(goal, target);

        corridor.Clear();
        // The start polygon's parent is -1, which ends this walk; the chain runs goal to start,
        // hence the Reverse.
        for (int p = goal; p >= 0; p = parent[p])
            corridor.Add(p);
        corridor.Reverse();
        StringPull(s, endPoint, path);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>A* from the start polygon; returns the end polygon when reached, else the reached polygon nearest to the target.</summary>
    private int Search(int startPoly, Vector3 s, int endPoly, Vector3 target, int areaMask)
    {
        // Before the stamp can overflow, both arrays are zeroed and counting restarts at 1, so 0
        // stays free to mean "not visited".
        if (++run == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            run = 1;
        }
        heapCount = 0;
        g[startPoly] = 0f;
        pos[startPoly] = s;
        parent[startPoly] = -1;
        seen[startPoly] = run;
        Push(startPoly, (s - target).magnitude);
        int best = startPoly;
        float bestDistance = float.PositiveInfinity;
        while (heapCount > 0)
        {
            int p = Pop();
            // A polygon is pushed again whenever a cheaper way in is found, and its older entries
            // stay in the heap. The cheapest comes out first and closes it; the rest are dropped
            // here.
            if (closed[p] == run)
                continue;
            closed[p] = run;
            if (p == endPoly)
                return p;
            // The partial path's end: the reached polygon whose box comes nearest the target, centres breaking ties.
            var q = Vector3.Min(Vector3.Max(target, m.polyMin[p]), m.polyMax[p]);
            // The weights are a million apart: a box 1 unit away scores 1000, while a centre 10
            // units away adds only 0.1.
            float d = (q - target).sqrMagnitude * 1e3f + (m.centroids[p] - target).sqrMagnitude * 1e-3f;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
            int st = m.polyStart[p], en = m.polyStart[p + 1];
            for (int i = st; i < en; i++)
            {
                int nb = m.neighbours[i];
                if (nb < 0 || closed[nb] == run || (areaMask & (1 << m.areas[nb])) == 0)
                    continue;
                var a = m.vertices[m.polyVerts[i]];
                var b = m.vertices[m.polyVerts[i + 1 < en ? i + 1 : st]];
                var mid = (a + b) * 0.5f;
                float ng = g[p] + (mid - pos[p]).magnitude;
                float h = (mid - target).magnitude;
                // The last leg to the target joins the cost itself, so ways into the end polygon
                // compare by full length. An edge reached at cost 4 with 5 to go scores 9 and
                // loses to one at cost 6 with 1 to go, scoring 7; by g alone the first would win.
                if (nb == endPoly)
                {
                    ng += h;
                    h = 0f;
                }
                // g is read only when seen carries this run's stamp; otherwise it holds a value
                // from an earlier search.
                if (seen[nb] == run && ng >= g[nb])
                    continue;
                seen[nb] = run;
                g[nb] = ng;
                pos[nb] = mid;
                parent[nb] = p;
                Push(nb, ng + h);
            }
        }
        return best;
    }

    private void Push(int poly, float key)
    {
        if (heapCount == heapPoly.Length)
        {
            Array.Resize(ref heapPoly, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        int i = heapCount++;
        // Larger parents slide down into the gap until the key fits, keeping the smallest key at
        // index 0. Slot 4, for example, has its parent at (4 - 1) >> 1 = 1.
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKey[up] <= key)
                break;
            heapPoly[i] = heapPoly[up];
            heapKey[i] = heapKey[up];
            i = up;
        }
        heapPoly[i] = poly;
        heapKey[i] = key;
    }

    /// <summary>
    /// The heap must not be empty; Search checks heapCount before each call. The last entry refills
    /// the root's gap, with the smaller child moving up at each level until that entry fits.
    /// </summary>
    private int Pop()
    {
        int top = heapPoly[0];
        int lastPoly = heapPoly[--heapCount];
        float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount)
                break;
            if (c + 1 < heapCount && heapKey[c + 1] < heapKey[c])
                c++;
            if (heapKey[c] >= lastKey)
                break;
            heapPoly[i] = heapPoly[c];
            heapKey[i] = heapKey[c];
            i = c;
        }
        if (heapCount > 0)
        {
            heapPoly[i] = lastPoly;
            heapKey[i] = lastKey;
        }
        return top;
    }

    /// <summary>The funnel over the corridor's portals, each portal's left and right taken as seen when crossing it.</summary>
    private void StringPull(Vector3 start, Vector3 end, NavMeshPath path)
    {
        // A corridor of n polygons has n - 1 crossings, plus the start and the end as zero-width
        // portals: 3 polygons give 4 slots, and a single polygon gives 2.
        int portals = corridor.Count + 1;
        if (lefts.Length < portals)
        {
            lefts = new Vector3[portals * 2];
            rights = new Vector3[portals * 2];
        }
        lefts[0] = rights[0] = start;
        for (int k = 0; k + 1 < corridor.Count; k++)
        {
            int a = corridor[k], b = corridor[k + 1];
            int st = m.polyStart[a], en = m.polyStart[a + 1];
            for (int i = st; i < en; i++)
            {
                if (m.neighbours[i] != b)
                    continue;
                var va = m.vertices[m.polyVerts[i]];
                var vb = m.vertices[m.polyVerts[i + 1 < en ? i + 1 : st]];
                // Leaving a counter-clockwise polygon through edge va-vb, vb is on the left.
                if (m.winding[a] > 0)
                {
                    lefts[k + 1] = vb;
                    rights[k + 1] = va;
                }
                else
                {
                    lefts[k + 1] = va;
                    rights[k + 1] = vb;
                }
                break;
            }
        }
        lefts[portals - 1] = rights[portals - 1] = end;

        path.Add(start);
        var apex = start;
        var left = lefts[0];
        var right = rights[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals; i++)
        {
            var l = lefts[i];
            var r = rights[i];
            // Zero or negative area means the new right point lies on or to the left of the
            // funnel's right side, so it may narrow the funnel; a point that would widen it is
            // ignored.
            if (TriArea2(apex, right, r) <= 0f)
            {
                // Just after a restart the sides coincide with the apex and their areas are zero,
                // so Same lets the first distinct point open the funnel.
                if (Same(apex, right) || TriArea2(apex, left, r) > 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side has crossed the left one, so the path must bend at the left
                    // corner, which becomes the new apex.
                    path.Add(left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    // The loop's increment resumes at the portal after the corner's own. If the
                    // left corner came from portal 2 and the crossing showed at portal 5, scanning
                    // restarts at 3, because the portals between must be judged from the new apex.
                    i = apexIndex;
                    continue;
                }
            }
            // The mirror image for the left side, with the signs reversed; a crossing here bends
            // the path at the right corner.
            if (TriArea2(apex, left, l) >= 0f)
            {
                if (Same(apex, left) || TriArea2(apex, right, l) < 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    path.Add(right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        // Add skips a corner that practically equals the previous one, so an end already added as
        // a bend is not doubled.
        path.Add(end);
    }

    // Positive when c lies clockwise of a->b seen from above.
    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c)
    {
        // Height is ignored. With a at (0, 0), b at (0, 1) and c at (1, 0) in x and z, the result
        // is 1 * 1 - 0 * 0 = 1, twice the triangle's area.
        float ax = b.x - a.x, az = b.z - a.z;
        float bx = c.x - a.x, bz = c.z - a.z;
        return bx * az - ax * bz;
    }

    private static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return dx * dx + dz * dz < 1e-12f;
    }

    /// <summary>Walks from the start's polygon toward the end across shared edges; stops at the first edge with no usable neighbour.</summary>
    public bool Raycast(Vector3 start, Vector3 end, int areaMask, float searchRadius, out NavMeshHit hit)
    {
        hit = default;
        int cur = m.FindNearest(start, searchRadius, areaMask, out var s, out _);
        if (cur < 0)
        {
            hit = new NavMeshHit { position = start, hit = true };
            return true;
        }
        // The ray starts at the snapped point and is measured in x and z only, so length and the
        // reported distance leave out height.
        float dx = end.x - s.x, dz = end.z - s.z;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        // The step limit ends a walk that would otherwise circle among the same polygons; the
        // snapped start is then reported as a hit at distance 0.
        for (int guard = 0; guard <= m.polygonCount; guard++)
        {
            int st = m.polyStart[cur], en = m.polyStart[cur + 1];
            float tmax = 1f;
            int exit = -1;
            float nx = 0f, nz = 0f;
            for (int i = st; i < en; i++)
            {
                var a = m.vertices[m.polyVerts[i]];
                var b = m.vertices[m.polyVerts[i + 1 < en ? i + 1 : st]];
                float ex = b.x - a.x, ez = b.z - a.z;
                // (ox, oz) points out of the polygon for either winding: a counter-clockwise edge
                // from (0, 0) to (1, 0) gives (0, -1), with the interior at positive z.
                float ox = m.winding[cur] > 0 ? ez : -ez, oz = m.winding[cur] > 0 ? -ex : ex;
                float den = ox * dx + oz * dz;
                // An edge the ray runs along or heads inward from cannot be its way out.
                if (den <= 1e-12f)
                    continue;
                // t is the fraction of the whole ray, measured from s even in later polygons. From
                // x = 2 with dx = 10, an edge at x = 5 gives 0.3.
                float t = (ox * (a.x - s.x) + oz * (a.z - s.z)) / den;
                if (t < tmax)
                {
                    tmax = MathF.Max(t, 0f);
                    exit = i;
                    nx = ox;
                    nz = oz;
                }
            }
            // No edge is crossed before t = 1, so the ray ends inside this polygon.
            if (exit < 0)
            {
                hit = new NavMeshHit
                {
                    position = new Vector3(end.x, m.HeightAt(cur, end.x, end.z), end.z),
                    distance = length,
                    mask = 1 << m.areas[cur],
                    hit = false,
                };
                return false;
            }
            int nb = m.neighbours[exit];
            if (nb >= 0 && (areaMask & (1 << m.areas[nb])) != 0)
            {
                cur = nb;
                continue;
            }
            float px = s.x + dx * tmax, pz = s.z + dz * tmax;
            // The edge normal still has the edge's length, so it is scaled to 1; it is horizontal
            // and points out of the polygon.
            float nl = MathF.Sqrt(nx * nx + nz * nz);
            hit = new NavMeshHit
            {
                position = new Vector3(px, m.HeightAt(cur, px, pz), pz),
                normal = nl > 0f ? new Vector3(nx / nl, 0f, nz / nl) : Vector3.zero,
                distance = length * tmax,
                mask = 1 << m.areas[cur],
                hit = true,
            };
            return true;
        }
        hit = new NavMeshHit { position = s, hit = true };
        return true;
    }
}
