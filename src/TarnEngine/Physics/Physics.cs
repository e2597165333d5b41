namespace TarnEngine;

/// <summary>
/// Scene queries against the live colliders: rays, sphere and capsule sweeps and overlap tests, each with
/// a layer mask and a distance. Queries see the colliders where their transforms are at the time of the call.
/// A ray that starts inside a collider does not hit that collider; a sweep reports it at distance 0.
/// The NonAlloc forms fill the caller's array and allocate nothing.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    // The physics world last found, which keeps the execution context it was found under. A context never changes
    // (setting a flow-local value, as starting or stopping an engine does, makes a new one), so the same context means
    // the same engine; this skips the flow-local lookup on every query of a frame. Threads may race on either field:
    // a world only ever holds a context it was found under, so a match is right whichever write won.
    private static PhysicsWorld? lastFound;

    internal static PhysicsWorld world
    {
        get
        {
            var context = ExecutionContext.Capture();
            var last = lastFound;
            return last is not null && context is not null && ReferenceEquals(last.foundUnder, context) ? last : Find();
        }
    }

    private static PhysicsWorld Find()
    {
        var physics = EngineWorld.Current.physics;
        // Read after the lookup, which may itself have set a flow-local value (an idle world made on first use).
        physics.foundUnder = ExecutionContext.Capture();
        lastFound = physics;
        return physics;
    }

    /// <summary>Whether queries report trigger colliders.</summary>
    public static bool queriesHitTriggers
    {
        get => world.queriesHitTriggers;
        set => world.queriesHitTriggers = value;
    }

    // A ray's direction is unit length already (or zero): the queries taking a Ray use it as it is, as the collider's own
    // test does; those taking a direction normalise it.
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        world.RaycastFirst(ShapeMath.Lanes(ray.origin), ShapeMath.Lanes(ray.direction), true, maxDistance, layerMask, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        world.RaycastFirst(ShapeMath.Lanes(origin), ShapeMath.Lanes(direction), false, maxDistance, layerMask, out hitInfo);

    /// <summary>Every collider the ray meets, nearest first; one entry per collider, so an object with several colliders can appear several times.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Usable(ray, maxDistance) ? world.HitsToArray(world.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask)) : [];

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!Usable(ref direction, maxDistance))
            return [];
        return world.HitsToArray(world.RaycastAll(origin, direction, maxDistance, layerMask));
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Usable(ray, maxDistance))
            return 0;
        return world.CopyHits(world.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask), results);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        var direction = ray.direction;
        if (!Usable(ref direction, maxDistance) || world.Sweep(ray.origin, ray.origin, radius, direction, maxDistance, layerMask) == 0)
            return false;
        hitInfo = world.First();
        return true;
    }

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        CapsuleCastAll(ray.origin, ray.origin, radius, ray.direction, maxDistance, layerMask);

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        CapsuleCastNonAlloc(ray.origin, ray.origin, radius, ray.direction, results, maxDistance, layerMask);

    /// <summary>Sweeps the capsule with cap centres <paramref name="point1"/> and <paramref name="point2"/>; colliders it starts in are hit at distance 0.</summary>
    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!Usable(ref direction, maxDistance))
            return [];
        return world.HitsToArray(world.Sweep(point1, point2, radius, direction, maxDistance, layerMask));
    }

    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Usable(ref direction, maxDistance))
            return 0;
        return world.CopyHits(world.Sweep(point1, point2, radius, direction, maxDistance, layerMask), results);
    }

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        world.OverlapRound(position, position, radius, layerMask, world.overlapBuffer);
        return [.. world.overlapBuffer];
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers) =>
        Fill(world.OverlapRound(position, position, radius, layerMask, world.overlapBuffer), results);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers)
    {
        world.OverlapRound(point0, point1, radius, layerMask, world.overlapBuffer);
        return [.. world.overlapBuffer];
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers)
    {
        world.OverlapBox(center, halfExtents, orientation, layerMask, world.overlapBuffer);
        return [.. world.overlapBuffer];
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.identity);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers) =>
        world.OverlapRound(position, position, radius, layerMask, world.overlapBuffer) > 0;

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers) =>
        world.OverlapRound(start, end, radius, layerMask, world.overlapBuffer) > 0;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers) =>
        world.OverlapBox(center, halfExtents, orientation, layerMask, world.overlapBuffer) > 0;

    /// <summary>Refreshes every collider from its transform now (queries and fixed steps do it on their own).</summary>
    public static void SyncTransforms() => world.Sync();

    private static int Fill(int n, Collider[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int m = Math.Min(n, results.Length);
        world.overlapBuffer.CopyTo(0, results, 0, m);
        return m;
    }

    private static bool Usable(Ray ray, float maxDistance) => ray.direction.sqrMagnitude > 0f && maxDistance >= 0f;

    private static bool Usable(ref Vector3 direction, float maxDistance)
    {
        float len = direction.magnitude;
        if (!(len > 1e-12f) || !(maxDistance >= 0f))
            return false;
        direction /= len;
        return true;
    }
}
