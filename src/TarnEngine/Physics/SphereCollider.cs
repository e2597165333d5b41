/*
 * Gives queries a sphere as a world-space segment of zero length plus a radius, recomputed from
 * the transform; both setters hand their change to SetShape.
 */
namespace TarnEngine;

/// <summary>A sphere; its radius grows with the largest axis of the transform's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radiusField = 0.5f;

    [SerializeField]
    public Vector3 center
    {
        get => centerField;
        set => SetShape(ref centerField, value);
    }

    [SerializeField]
    public float radius
    {
        get => radiusField;
        set => SetShape(ref radiusField, value);
    }

    private protected override void ComputeWorldShape(Transform t)
    {
        round = true;
        var s = t.lossyScale;
        p0 = p1 = t.TransformPoint(centerField);
        // A negative radius counts by its size: -0.5 under a uniform scale of 2 gives 1.
        worldRadius = MathF.Abs(radiusField) * MaxAbs(s.x, MaxAbs(s.y, s.z));
    }
}
