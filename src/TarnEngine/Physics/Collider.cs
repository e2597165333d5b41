using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TarnEngine;

/// <summary>
/// A shape on a scene object that queries and triggers see while it is enabled on an active object.
/// Its world shape is refreshed from the transform before each query or fixed step that follows a move.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTriggerField;

    // The world shape, valid after Refresh.
    internal bool round;
    internal Vector3 p0, p1;
    internal float worldRadius;
    internal Vector3 boxCenter, boxHalf;
    internal Quaternion boxRotation = Quaternion.identity, boxInverse = Quaternion.identity;
    internal Vector3 aabbMin, aabbMax;
    // A box that is not turned: its ray test skips the rotations.
    internal bool boxAligned;

    internal int liveIndex = -1;
    // The physics world whose list holds this collider, so it always leaves the list it joined.
    private PhysicsWorld? joinedWorld;
    internal int syncedPose = -1;
    internal int syncedBodies = -1;
    internal bool shapeDirty = true;
    internal int queryStamp;
    internal int cellX0, cellZ0, cellX1, cellZ1;
    internal bool inGrid, inLarge;
    private Rigidbody? body;

    [SerializeField]
    public bool isTrigger
    {
        get => isTriggerField;
        set => isTriggerField = value;
    }

    /// <summary>The rigid body on this object or its nearest ancestor that has one.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (liveIndex >= 0)
                world.Sync();
            else
                body = sceneObject.GetComponentInParent<Rigidbody>(true);
            return body;
        }
    }

    internal Rigidbody? cachedBody => body;

    /// <summary>The world bounding box of the shape.</summary>
    public Bounds bounds
    {
        get
        {
            RefreshIfStale();
            var b = new Bounds();
            b.SetMinMax(aabbMin, aabbMax);
            return b;
        }
    }

    /// <summary>This collider alone against a ray; a ray that starts inside the shape does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        RefreshIfStale();
        return RayTest(ray.origin, ray.direction, maxDistance, out hitInfo);
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        RefreshIfStale();
        if (!round)
            return ShapeMath.ClosestOnBox(boxCenter, boxRotation, boxInverse, boxHalf, position);
        var c = ShapeMath.ClosestOnSegment(p0, p1, position);
        var d = position - c;
        return d.sqrMagnitude <= worldRadius * worldRadius ? position : c + d.normalized * worldRadius;
    }

    internal bool isLive => liveIndex >= 0;

    private PhysicsWorld world => joinedWorld ??= Physics.world;

    /// <summary>Marks the world shape stale after a change of the collider's own values.</summary>
    private protected void ShapeChanged()
    {
        shapeDirty = true;
        world.MarkShapeDirty();
    }

    // Every shape is placed by a local centre; each subclass shows it as its own serialized `center`.
    private protected Vector3 centerField;

    private protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    private void RefreshIfStale()
    {
        // A live collider refreshes with the world's grid, or the grid would miss the move.
        if (liveIndex >= 0)
        {
            world.Sync();
            return;
        }
        int pose = transform.PoseVersion;
        if (shapeDirty || pose != syncedPose)
            Refresh(pose);
    }

    /// <summary>Recomputes the world shape from the transform.</summary>
    internal void Refresh(int pose)
    {
        syncedPose = pose;
        shapeDirty = false;
        ComputeWorldShape(transform);
        if (round)
        {
            var r = new Vector3(worldRadius, worldRadius, worldRadius);
            aabbMin = Vector3.Min(p0, p1) - r;
            aabbMax = Vector3.Max(p0, p1) + r;
        }
        else
        {
            boxAligned = boxRotation.x == 0f && boxRotation.y == 0f && boxRotation.z == 0f;
            var ax = boxRotation * new Vector3(boxHalf.x, 0f, 0f);
            var ay = boxRotation * new Vector3(0f, boxHalf.y, 0f);
            var az = boxRotation * new Vector3(0f, 0f, boxHalf.z);
            var e = new Vector3(
                MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x),
                MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y),
                MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
            aabbMin = boxCenter - e;
            aabbMax = boxCenter + e;
        }
    }

    internal void RefreshBody(int bodiesVersion)
    {
        syncedBodies = bodiesVersion;
        body = sceneObject.GetComponentInParent<Rigidbody>(true);
    }

    private protected abstract void ComputeWorldShape(Transform t);

    // Kept out of its callers: inlined into a caller's loop with the shape tests below it, the compiler ran out of
    // inlining budget and left the vector operators as calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool RayTest(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        if (!RayDistance(origin, dir, new Vector3(1f / dir.x, 1f / dir.y, 1f / dir.z), maxDistance, out float t, out var normal))
        {
            hit = default;
            return false;
        }
        hit = MakeHit(origin + dir * t, normal, t);
        return true;
    }

    /// <summary>The shape's ray test alone: the distance and normal of the hit within <paramref name="maxDistance"/> (<paramref name="inverseDir"/> is 1 / <paramref name="dir"/>).</summary>
    internal bool RayDistance(Vector3 origin, Vector3 dir, Vector3 inverseDir, float maxDistance, out float t, out Vector3 normal)
    {
        if (round)
        {
            normal = default;
            if (!ShapeMath.RayCapsule(origin, dir, p0, p1, worldRadius, out t) || t > maxDistance)
                return false;
            var point = origin + dir * t;
            normal = (point - ShapeMath.ClosestOnSegment(p0, p1, point)).normalized;
            return true;
        }
        return ShapeMath.RayBox(origin, dir, inverseDir, boxCenter, boxRotation, boxInverse, boxHalf, boxAligned, out t, out normal) && !(t > maxDistance);
    }

    /// <summary>The ray test of an unturned box, in lanes (the query's reciprocals shared, see <see cref="ShapeMath.RaySlabs"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool RayUnturnedBox(Vector128<float> origin, Vector128<float> direction, Vector128<float> inverse, out float t, out Vector128<float> normal) =>
        ShapeMath.RaySlabs(origin - ShapeMath.Lanes(boxCenter), direction, inverse, ShapeMath.Lanes(boxHalf), out t, out normal);

    internal RaycastHit MakeHit(Vector3 point, Vector3 normal, float distance) => new()
    {
        point = point,
        normal = normal,
        distance = distance,
        collider = this,
        transform = transform,
    };

    /// <summary>Distance from a round shape (segment a-b, radius r) to this shape; 0 or less when they overlap.</summary>
    internal float DistanceToRound(Vector3 a, Vector3 b, float r, out Vector3 onShape, out Vector3 onSegment)
    {
        if (round)
        {
            ShapeMath.ClosestSegmentSegment(a, b, p0, p1, out onSegment, out var c);
            var d = onSegment - c;
            float len = d.magnitude;
            onShape = len > ShapeMath.Epsilon ? c + d * (worldRadius / len) : c;
            return len - worldRadius - r;
        }
        float dist = ShapeMath.SegmentBoxDistance(a, b, boxCenter, boxRotation, boxInverse, boxHalf, out onSegment, out onShape);
        return dist - r;
    }

    internal bool Overlaps(Collider other)
    {
        if (round)
            return other.DistanceToRound(p0, p1, worldRadius, out _, out _) <= 0f;
        if (other.round)
            return DistanceToRound(other.p0, other.p1, other.worldRadius, out _, out _) <= 0f;
        return ShapeMath.BoxBox(boxCenter, boxRotation, boxHalf, other.boxCenter, other.boxRotation, other.boxHalf);
    }

    internal override void HandleActivated()
    {
        base.HandleActivated();
        if (enabled)
            world.Add(this);
    }

    internal override void HandleDeactivated()
    {
        base.HandleDeactivated();
        world.Remove(this);
    }

    internal override void HandleEnabledChanged()
    {
        base.HandleEnabledChanged();
        if (enabled && owner is not null && owner.activeInHierarchy && !isDestroyed)
            world.Add(this);
        else
            world.Remove(this);
    }

    internal override void HandleDestroying()
    {
        base.HandleDestroying();
        world.Remove(this);
    }

    protected internal override void CopyFrom(Component source, CloneContext context)
    {
        base.CopyFrom(source, context);
        shapeDirty = true;
    }

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
