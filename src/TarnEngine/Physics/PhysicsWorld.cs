using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TarnEngine;

/// <summary>
/// The live colliders, their grid and the trigger pairs. World shapes follow the transforms lazily:
/// a query or fixed step first refreshes the colliders that moved since the last one.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly List<Collider> live = [];
    private readonly CollisionGrid grid = new(8f);
    private readonly List<Collider> candidates = [];
    private RaycastHit[] hitBuffer = new RaycastHit[16];
    private Dictionary<long, TriggerPair> current = [];
    private Dictionary<long, TriggerPair> previous = [];
    private int stamp;
    private int syncedEpoch = -1;
    private bool shapesDirty;
    private int bodiesVersion;
    private int syncedBodiesVersion = -1;

    public readonly List<Collider> overlapBuffer = [];
    /// <summary>An execution context under which this world was found current (see <see cref="Physics"/>).</summary>
    public ExecutionContext? foundUnder;
    public bool queriesHitTriggers = true;

    public int count => live.Count;

    public void Add(Collider c)
    {
        if (c.liveIndex >= 0)
            return;
        c.liveIndex = live.Count;
        live.Add(c);
        c.shapeDirty = true;
        c.syncedBodies = -1;
        shapesDirty = true;
    }

    public void Remove(Collider c)
    {
        int i = c.liveIndex;
        if (i < 0)
            return;
        var last = live[^1];
        live[i] = last;
        last.liveIndex = i;
        live.RemoveAt(live.Count - 1);
        c.liveIndex = -1;
        grid.Remove(c);
    }

    public void MarkShapeDirty() => shapesDirty = true;

    public void BodiesChanged() => bodiesVersion++;

    /// <summary>Brings every live collider's world shape and grid cells up to date with its transform.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Sync()
    {
        if (Transform.poseEpoch != syncedEpoch || shapesDirty || bodiesVersion != syncedBodiesVersion)
            SyncNow();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SyncNow()
    {
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            int pose = c.transform.PoseVersion;
            bool moved = c.shapeDirty || pose != c.syncedPose;
            if (moved || c.syncedBodies != bodiesVersion)
                c.RefreshBody(bodiesVersion);
            if (!moved)
                continue;
            c.Refresh(pose);
            grid.Update(c);
        }
        syncedEpoch = Transform.poseEpoch;
        shapesDirty = false;
        syncedBodiesVersion = bodiesVersion;
    }

    private bool Passes(Collider c, int layerMask) =>
        (layerMask & (1 << c.sceneObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);

    // ---- rays ----

    /// <summary>One ray query's inputs and what it found so far.</summary>
    private struct RayQuery
    {
        public Vector3 origin, dir;
        // The origin and the reciprocal direction as lanes for the box test; a fourth lane of 0 and 1 keeps it neutral.
        public Vector128<float> origin4, inverse4;
        // The same as the exact box test takes it: equal to 1 / dir wherever that test divides (|d| ≥ 1e-12).
        public readonly Vector3 inverse => new(inverse4.GetElement(0), inverse4.GetElement(1), inverse4.GetElement(2));
        public float maxDistance;
        public int layerMask;
        public bool all, found;
        public int stamp, hits;
        public float best;
        // The nearest hit so far as its parts; the hit itself is made once at the end.
        public Collider? nearest;
        public Vector3 nearestNormal;

        // How far a hit may lie to count: the nearest one so far unless every hit is wanted.
        public readonly float Limit => all ? maxDistance : best;
    }

    /// <summary>
    /// Every hit of the ray into the hit buffer: the large colliders, then the cells along it (first hits go through
    /// <see cref="RaycastFirst"/>, which shares the walk below).
    /// </summary>
    // Kept out of its callers: inlined into a caller's loop, the compiler ran out of inlining budget and left the
    // box and vector helpers below as calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Ray(Vector3 origin, Vector3 dir, float maxDistance, int layerMask)
    {
        Sync();
        var q = new RayQuery
        {
            origin = origin,
            dir = dir,
            // A direction component of 0 becomes a tiny one: the slabs stay finite (no 0 × ∞); the boxes' margin
            // keeps a ray along a face inside them, and the exact test after it settles the hit.
            origin4 = Vector128.Create(origin.x, origin.y, origin.z, 0f),
            inverse4 = Vector128.Create(1f) / Vector128.Create(NonZero(dir.x), NonZero(dir.y), NonZero(dir.z), 1f),
            maxDistance = maxDistance,
            layerMask = layerMask,
            all = true,
            stamp = ++stamp,
            best = maxDistance,
        };
        float limit = maxDistance;
        TestEntries(ref q, in grid.Large, ref limit);
        if (grid.hasCells)
        {
            grid.CountRay();
            // Only the stretch of the ray inside the cells' box (their area and height band, with the boxes' margin) can meet them.
            Slabs(grid.bandLow, grid.bandHigh, q.origin4, q.inverse4, out float tEnter, out float tExit);
            tExit = MathF.Min(tExit, limit);
            if (MathF.Max(tEnter, 0f) <= tExit)
                Cells(ref q, MathF.Max(tEnter, 0f), tExit, ref limit);
        }
        return q.hits;
    }

    private static float NonZero(float d) => MathF.Abs(d) >= 1e-20f ? d : MathF.CopySign(1e-20f, d);

    private static Vector128<float> NonZero(Vector128<float> d) =>
        Vector128.ConditionalSelect(Vector128.GreaterThanOrEqual(Vector128.Abs(d), Vector128.Create(1e-20f)), d, Vector128.Create(1e-20f) | (d & Vector128.Create(-0f)));

    /// <summary>
    /// The cells of the ray's stretch [t, tExit]. A short stretch (most rays of a scene seen from above, which
    /// enter the colliders' height band close to the ground) tests the few cells around its ends directly; a
    /// longer one walks the cells it crosses in order and stops once the next starts beyond a hit.
    /// </summary>
    private void Cells(ref RayQuery q, float t, float tExit, ref float limit)
    {
        var g = grid;
        var a = q.origin + q.dir * t;
        var b = q.origin + q.dir * tExit;
        // The ends' rounding is covered by the same margin as the boxes'.
        float ax = MathF.Min(a.x, b.x), bx = MathF.Max(a.x, b.x), az = MathF.Min(a.z, b.z), bz = MathF.Max(a.z, b.z);
        int x0 = Math.Max(g.CellOf(ax - Margin(ax)), g.minX), x1 = Math.Min(g.CellOf(bx + Margin(bx)), g.maxX);
        int z0 = Math.Max(g.CellOf(az - Margin(az)), g.minZ), z1 = Math.Min(g.CellOf(bz + Margin(bz)), g.maxZ);
        if (x1 - x0 <= 1 && z1 - z0 <= 1)
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                    TestCell(ref q, x, z, ref limit);
            }
            return;
        }
        Walk(ref q, t, tExit, ref limit);
    }

    private static float Margin(float v) => 1e-4f + MathF.Abs(v) * 1e-6f;

    private void Walk(ref RayQuery q, float t, float tExit, ref float limit)
    {
        var g = grid;
        var origin = q.origin;
        var dir = q.dir;
        var p = origin + dir * t;
        int cx = Math.Clamp(g.CellOf(p.x), g.minX, g.maxX);
        int cz = Math.Clamp(g.CellOf(p.z), g.minZ, g.maxZ);
        float cell = g.cellSize;
        int stepX = dir.x > 0f ? 1 : dir.x < 0f ? -1 : 0;
        int stepZ = dir.z > 0f ? 1 : dir.z < 0f ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((cx + (stepX > 0 ? 1 : 0)) * cell - origin.x) / dir.x;
        float tMaxZ = stepZ == 0 ? float.PositiveInfinity : ((cz + (stepZ > 0 ? 1 : 0)) * cell - origin.z) / dir.z;
        float dX = stepX == 0 ? float.PositiveInfinity : cell / MathF.Abs(dir.x);
        float dZ = stepZ == 0 ? float.PositiveInfinity : cell / MathF.Abs(dir.z);
        bool firstHit = !q.all;
        while (true)
        {
            if (firstHit && q.found && q.best < t)
                return;
            // The walk stays within the cells used, which the array covers.
            TestCell(ref q, cx, cz, ref limit);
            if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                tMaxX += dX;
                cx += stepX;
            }
            else
            {
                t = tMaxZ;
                tMaxZ += dZ;
                cz += stepZ;
            }
            if (t > tExit || cx < g.minX || cx > g.maxX || cz < g.minZ || cz > g.maxZ || float.IsPositiveInfinity(t))
                return;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestCell(ref RayQuery q, int x, int z, ref float limit)
    {
        var g = grid;
        if (!g.packed)
        {
            TestEntries(ref q, in g.Cell(x, z), ref limit);
            return;
        }
        g.PackedRun(x, z, out int start, out int end);
        var boxes = g.PackedBoxes;
        var origin4 = q.origin4;
        var inverse4 = q.inverse4;
        for (int k = start; k < end; k++)
        {
            ref readonly var box = ref boxes[k];
            if (MeetsBox(box.min, box.max, origin4, inverse4, limit))
            {
                TestRay(ref q, g.PackedColliders[k]);
                limit = q.Limit;
            }
        }
    }

    // The cell's copies of the boxes reject most colliders without reading them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestEntries(ref RayQuery q, ref readonly CollisionCell list, ref float limit)
    {
        if (list.items is not { } items)
            return;
        var origin4 = q.origin4;
        var inverse4 = q.inverse4;
        int n = Math.Min(list.count, items.Length);
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref items[i];
            if (MeetsBox(e.min, e.max, origin4, inverse4, limit))
            {
                TestRay(ref q, e.collider);
                limit = q.Limit;
            }
        }
    }

    // The exact shape test of a collider whose box the ray meets, once per query.
    private void TestRay(ref RayQuery q, Collider c)
    {
        if (c.queryStamp == q.stamp)
            return;
        c.queryStamp = q.stamp;
        if (!Passes(c, q.layerMask) || !c.RayDistance(q.origin, q.dir, q.inverse, q.Limit, out float t, out var normal))
            return;
        if (q.all)
        {
            AddHit(q.hits++, c.MakeHit(q.origin + q.dir * t, normal, t));
        }
        else
        {
            q.best = t;
            q.nearest = c;
            q.nearestNormal = normal;
            q.found = true;
            q.hits = 1;
        }
    }

    /// <summary>
    /// Slab test of the ray against a world box within [0, limit], all three axes in one pass: per lane the
    /// entry and exit distances, then the latest entry against the earliest exit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MeetsBox(Vector128<float> min, Vector128<float> max, Vector128<float> origin4, Vector128<float> inverse4, float limit)
    {
        Slabs(min, max, origin4, inverse4, out float near, out float far);
        return near <= far && near <= limit;
    }

    /// <summary>Where the ray's line enters and leaves the box (the fourth lanes of 0 and ∞ keep the entry at 0 or later).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Slabs(Vector128<float> min, Vector128<float> max, Vector128<float> origin4, Vector128<float> inverse4, out float near, out float far)
    {
        var t1 = (min - origin4) * inverse4;
        var t2 = (max - origin4) * inverse4;
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2);
        // The latest entry and earliest exit over the lanes, by vector steps (no scalar NaN and signed-zero handling).
        var enter = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        var exit = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        near = Vector128.MaxNative(enter, Vector128.Shuffle(enter, Vector128.Create(1, 0, 3, 2))).ToScalar();
        far = Vector128.MinNative(exit, Vector128.Shuffle(exit, Vector128.Create(1, 0, 3, 2))).ToScalar();
    }

    // Keeps the buffer ordered by distance as hits arrive (insertion sort: stable for equal distances).
    private void AddHit(int index, RaycastHit hit)
    {
        if (index == hitBuffer.Length)
            Array.Resize(ref hitBuffer, hitBuffer.Length * 2);
        int j = index - 1;
        while (j >= 0 && hitBuffer[j].distance > hit.distance)
        {
            hitBuffer[j + 1] = hitBuffer[j];
            j--;
        }
        hitBuffer[j + 1] = hit;
    }

    /// <summary>All hits, nearest first, into the shared buffer; read them with <see cref="CopyHits"/>.</summary>
    public int RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int layerMask) => Ray(origin, dir, maxDistance, layerMask);

    public RaycastHit[] HitsToArray(int n)
    {
        var result = new RaycastHit[n];
        Array.Copy(hitBuffer, result, n);
        return result;
    }

    public RaycastHit First() => hitBuffer[0];

    public int CopyHits(int n, RaycastHit[] results)
    {
        int m = Math.Min(n, results.Length);
        Array.Copy(hitBuffer, results, m);
        return m;
    }

    // ---- first hits ----

    /// <summary>
    /// The nearest hit of a ray (origin and direction in lanes x, y, z, the fourth 0; the direction normalised here unless <paramref name="unit"/>),
    /// within <paramref name="maxDistance"/>: the large colliders, then the cells along the ray. The packed cells of a
    /// short stretch are tested here; anything else goes through the walk of <see cref="Ray"/>.
    /// </summary>
    // Taking lanes keeps the ray in registers across the call (a Vector3 argument went through memory in halves and was
    // read back whole, which stalls), and kept out of its callers as Ray is.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool RaycastFirst(Vector128<float> origin, Vector128<float> direction, bool unit, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float dx = direction.GetElement(0), dy = direction.GetElement(1), dz = direction.GetElement(2);
        float square = dx * dx + dy * dy + dz * dz;
        if (unit)
        {
            // Unit length or zero.
            if (!(square > 0f) || !(maxDistance >= 0f))
                return false;
        }
        else
        {
            float length = MathF.Sqrt(square);
            if (!(length > 1e-12f) || !(maxDistance >= 0f))
                return false;
            direction /= Vector128.Create(length);
        }
        Sync();
        var inverse = Vector128<float>.One / NonZero(direction).WithElement(3, 1f);
        int stampNow = ++stamp;
        float limit = maxDistance;
        Collider? nearest = null;
        var normal = Vector128<float>.Zero;

        // The stretch and its cells come from maxDistance, not from the large colliders' hit, so they are worked out
        // while those are tested.
        var g = grid;
        float tStart = 0f, tExit = 0f;
        var cells = Vector128<int>.Zero;
        if (g.hasCells)
        {
            Slabs(g.bandLow, g.bandHigh, origin, inverse, out float tEnter, out tExit);
            tStart = MathF.Max(tEnter, 0f);
            tExit = MathF.Min(tExit, limit);
            if (tStart <= tExit)
                cells = CellRange(g, origin, direction, tStart, tExit);
        }

        ref readonly var large = ref grid.Large;
        if (large.items is { } items)
        {
            int n = Math.Min(large.count, items.Length);
            for (int i = 0; i < n; i++)
            {
                ref readonly var e = ref items[i];
                var c = e.collider;
                float t = 0f;
                var faceNormal = Vector128<float>.Zero;
                // An unturned box (a ground) is tested here at once (its exact test is a box test); it sits in no
                // cell, so it needs no stamp.
                bool met = !c.round && c.boxAligned
                    ? c.RayUnturnedBox(origin, direction, inverse, out t, out faceNormal) && !(t > limit) && Passes(c, layerMask)
                    : MeetsBox(e.min, e.max, origin, inverse, limit) && FirstHitOf(c, origin, direction, inverse, layerMask, stampNow, limit, out t, out faceNormal);
                if (met)
                {
                    limit = t;
                    nearest = c;
                    normal = faceNormal;
                }
            }
        }

        if (g.hasCells)
        {
            g.CountRay();
            // Nothing in the cells lies nearer than a large collider's hit before the stretch.
            if (tStart <= MathF.Min(tExit, limit))
            {
                int x0 = cells.GetElement(0), z0 = cells.GetElement(1), x1 = cells.GetElement(2), z1 = cells.GetElement(3);
                // An empty range (rounding at the grid's edge) takes the general path, which tests nothing there.
                if (g.packed && (uint)(x1 - x0) <= 1 && (uint)(z1 - z0) <= 1)
                {
                    var boxes = g.PackedBoxes;
                    var colliders = g.PackedColliders;
                    for (int z = z0; z <= z1; z++)
                    {
                        // A row's cells lie one after another in the packed copy.
                        g.PackedRow(x0, x1, z, out int k, out int end);
                        for (; k < end; k++)
                        {
                            ref readonly var box = ref boxes[k];
                            if (MeetsBox(box.min, box.max, origin, inverse, limit)
                                && FirstHitOf(colliders[k], origin, direction, inverse, layerMask, stampNow, limit, out float t, out var faceNormal))
                            {
                                limit = t;
                                nearest = colliders[k];
                                normal = faceNormal;
                            }
                        }
                    }
                }
                else
                {
                    var found = WalkFirst(origin, direction, inverse, layerMask, stampNow, tStart, tExit, new FirstHit(limit, nearest, normal));
                    (limit, nearest, normal) = (found.distance, found.collider, found.normal);
                }
            }
        }
        if (nearest is null)
            return false;
        hit = nearest.MakeHit(ToVector3(origin + direction * Vector128.Create(limit)), ToVector3(normal), limit);
        return true;
    }

    private readonly record struct FirstHit(float distance, Collider? collider, Vector128<float> normal);

    private static Vector3 ToVector3(Vector128<float> v) => new(v.GetElement(0), v.GetElement(1), v.GetElement(2));

    /// <summary>
    /// The first and last cells (x0, z0, x1, z1) of the ray's stretch [t, tExit], with the boxes' margin at the ends,
    /// within the cells used. A cell number beyond an int makes an empty or oversized range, which the caller sends
    /// the general way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> CellRange(CollisionGrid g, Vector128<float> origin, Vector128<float> direction, float t, float tExit)
    {
        var a = origin + direction * Vector128.Create(t);
        var b = origin + direction * Vector128.Create(tExit);
        var scale = Vector128.Create(g.inverseCell);
        // Cells in lanes x and z (y goes along unused).
        var first = Vector128.ConvertToInt32Native(Vector128.Floor((Vector128.MinNative(a, b) - g.endMargin) * scale));
        var last = Vector128.ConvertToInt32Native(Vector128.Floor((Vector128.MaxNative(a, b) + g.endMargin) * scale));
        first = Vector128.Max(first, Vector128.Create(g.minX, 0, g.minZ, 0));
        last = Vector128.Min(last, Vector128.Create(g.maxX, 0, g.maxZ, 0));
        return Vector128.Create(first.GetElement(0), first.GetElement(2), last.GetElement(0), last.GetElement(2));
    }

    /// <summary>A collider's exact test for a first-hit query: once per query, no farther than <paramref name="limit"/>, within the layers.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool FirstHitOf(Collider c, Vector128<float> origin, Vector128<float> direction, Vector128<float> inverse, int layerMask, int stampNow, float limit,
        out float t, out Vector128<float> normal)
    {
        t = 0f;
        normal = default;
        if (c.queryStamp == stampNow)
            return false;
        c.queryStamp = stampNow;
        // The shape first: most boxes a ray meets hold no hit, and the layer sits on the scene object, another read.
        if (!c.round && c.boxAligned)
        {
            if (!c.RayUnturnedBox(origin, direction, inverse, out t, out normal) || t > limit)
                return false;
        }
        else
        {
            if (!c.RayDistance(ToVector3(origin), ToVector3(direction), ToVector3(inverse), limit, out t, out var n))
                return false;
            normal = ShapeMath.Lanes(n);
        }
        return Passes(c, layerMask);
    }

    /// <summary>The cells of a first-hit query that the packed short stretch does not cover, through the walk of <see cref="Ray"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private FirstHit WalkFirst(Vector128<float> origin, Vector128<float> direction, Vector128<float> inverse, int layerMask, int stampNow, float t, float tExit,
        FirstHit sofar)
    {
        var q = new RayQuery
        {
            origin = ToVector3(origin),
            dir = ToVector3(direction),
            origin4 = origin,
            inverse4 = inverse,
            maxDistance = sofar.distance,
            layerMask = layerMask,
            stamp = stampNow,
            best = sofar.distance,
            nearest = sofar.collider,
            nearestNormal = ToVector3(sofar.normal),
            found = sofar.collider is not null,
            hits = sofar.collider is not null ? 1 : 0,
        };
        float limit = q.best;
        Cells(ref q, t, tExit, ref limit);
        return new FirstHit(q.best, q.nearest, ShapeMath.Lanes(q.nearestNormal));
    }

    // ---- sweeps and overlaps ----

    /// <summary>Live colliders whose bounds meet the box, each once, into <see cref="candidates"/>.</summary>
    private void Gather(Vector3 min, Vector3 max, int layerMask, bool filter = true)
    {
        Sync();
        candidates.Clear();
        int stampNow = ++stamp;
        ref readonly var large = ref grid.Large;
        for (int i = 0; i < large.count; i++)
            Consider(large.items![i].collider);
        if (grid.hasCells)
        {
            int x0 = Math.Max(grid.CellOf(min.x), grid.minX), x1 = Math.Min(grid.CellOf(max.x), grid.maxX);
            int z0 = Math.Max(grid.CellOf(min.z), grid.minZ), z1 = Math.Min(grid.CellOf(max.z), grid.maxZ);
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    ref readonly var list = ref grid.Cell(x, z);
                    for (int i = 0; i < list.count; i++)
                        Consider(list.items![i].collider);
                }
            }
        }

        void Consider(Collider c)
        {
            if (c.queryStamp == stampNow)
                return;
            c.queryStamp = stampNow;
            if (filter && !Passes(c, layerMask))
                return;
            if (c.aabbMax.x < min.x || c.aabbMin.x > max.x || c.aabbMax.y < min.y || c.aabbMin.y > max.y || c.aabbMax.z < min.z || c.aabbMin.z > max.z)
                return;
            candidates.Add(c);
        }
    }

    /// <summary>
    /// Sweeps a round shape (segment a-b, radius r) along a unit direction; every collider met goes into
    /// the hit buffer, nearest first. A collider already overlapping at the start is hit at distance 0.
    /// </summary>
    public int Sweep(Vector3 a, Vector3 b, float r, Vector3 dir, float maxDistance, int layerMask)
    {
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        var end0 = a + dir * reach;
        var end1 = b + dir * reach;
        var rr = new Vector3(r, r, r);
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(end0, end1)) - rr;
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(end0, end1)) + rr;
        Gather(min, max, layerMask);
        int hits = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (SweepOne(c, a, b, r, dir, reach, out var hit))
                AddHit(hits++, hit);
        }
        return hits;
    }

    // Conservative advancement: the shapes are convex and the swept core moves at unit speed, so
    // moving by the current gap can never pass through the collider.
    private static bool SweepOne(Collider c, Vector3 a, Vector3 b, float r, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float t = 0f;
        for (int iter = 0; iter < 256; iter++)
        {
            var off = dir * t;
            float gap = c.DistanceToRound(a + off, b + off, r, out var onShape, out var onSegment);
            if (gap <= 1e-4f)
            {
                var n = onSegment - onShape;
                var normal = iter == 0 && gap <= 0f || n.sqrMagnitude < 1e-12f ? -dir : n.normalized;
                hit = c.MakeHit(onShape, normal, iter == 0 && gap <= 0f ? 0f : t);
                return true;
            }
            t += gap;
            if (t > maxDistance)
                return false;
        }
        return false;
    }

    public int OverlapRound(Vector3 a, Vector3 b, float r, int layerMask, List<Collider> results)
    {
        var rr = new Vector3(r, r, r);
        Gather(Vector3.Min(a, b) - rr, Vector3.Max(a, b) + rr, layerMask);
        results.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].DistanceToRound(a, b, r, out _, out _) <= 0f)
                results.Add(candidates[i]);
        }
        return results.Count;
    }

    public int OverlapBox(Vector3 center, Vector3 half, Quaternion rotation, int layerMask, List<Collider> results)
    {
        var inverse = Quaternion.Inverse(rotation);
        var ax = rotation * new Vector3(half.x, 0f, 0f);
        var ay = rotation * new Vector3(0f, half.y, 0f);
        var az = rotation * new Vector3(0f, 0f, half.z);
        var e = new Vector3(MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x), MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y),
            MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
        Gather(center - e, center + e, layerMask);
        results.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            bool hit = c.round
                ? ShapeMath.SegmentBoxDistance(c.p0, c.p1, center, rotation, inverse, half, out _, out _) <= c.worldRadius
                : ShapeMath.BoxBox(center, rotation, half, c.boxCenter, c.boxRotation, c.boxHalf);
            if (hit)
                results.Add(c);
        }
        return results.Count;
    }

    // ---- triggers ----

    /// <summary>
    /// Finds the overlapping pairs of this fixed step (a trigger on either side, a rigid body on at least
    /// one, not the same body) and reports exits, then enters, against the previous step.
    /// </summary>
    public void Step()
    {
        Sync();
        (previous, current) = (current, previous);
        current.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            var body = c.cachedBody;
            if (body is null)
                continue;
            Gather(c.aabbMin, c.aabbMax, 0, false);
            for (int j = 0; j < candidates.Count; j++)
            {
                var d = candidates[j];
                if (ReferenceEquals(d, c) || !(c.isTrigger || d.isTrigger) || ReferenceEquals(d.cachedBody, body))
                    continue;
                long key = PairKey(c, d);
                if (current.ContainsKey(key) || !c.Overlaps(d))
                    continue;
                current.Add(key, new TriggerPair(c, d));
            }
        }
        if (previous.Count > 0)
        {
            foreach (var (key, pair) in previous)
            {
                if (!current.ContainsKey(key))
                    Send(pair, false);
            }
        }
        if (current.Count > 0)
        {
            foreach (var (key, pair) in current)
            {
                if (!previous.ContainsKey(key))
                    Send(pair, true);
            }
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.GetInstanceID(), y = b.GetInstanceID();
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private static void Send(TriggerPair pair, bool enter)
    {
        SendTo(pair.a, pair.b, enter);
        SendTo(pair.b, pair.a, enter);
    }

    private static void SendTo(Collider self, Collider other, bool enter)
    {
        if (self.isDestroyed || self.owner is null)
            return;
        var so = self.owner;
        SendToObject(so, other, enter);
        var body = self.cachedBody;
        if (body is not null && !body.isDestroyed && body.owner is { } bodyObject && !ReferenceEquals(bodyObject, so))
            SendToObject(bodyObject, other, enter);
    }

    private static void SendToObject(SceneObject so, Collider other, bool enter)
    {
        var flag = enter ? Callbacks.OnTriggerEnter : Callbacks.OnTriggerExit;
        for (int i = 0; i < so.componentCount; i++)
        {
            if (so.ComponentAt(i) is ScriptBehaviour sb && sb.Has(flag) && sb.isActiveAndEnabled)
                sb.SendTrigger(enter, other);
        }
    }
}
