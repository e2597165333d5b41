/*
 * Reduces a capsule to a world segment p0-p1 and a radius, which Collider's bounds and shape tests
 * read. The setters store a value and mark the shape stale; Collider.Refresh later calls
 * ComputeWorldShape to rebuild it from the transform.
 */
namespace TarnEngine;

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) along <see cref="direction"/>
/// (0 = x, 1 = y, 2 = z); a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radiusField = 0.5f;
    private float heightField = 2f;
    private int directionField = 1;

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

    [SerializeField]
    public float height
    {
        get => heightField;
        set => SetShape(ref heightField, value);
    }

    [SerializeField]
    public int direction
    {
        get => directionField;
        set
        {
            // As uint a negative value becomes huge, so one comparison rejects both -1 and 3
            // before the field changes.
            if ((uint)value > 2)
                throw new ArgumentOutOfRangeException(nameof(value), "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            directionField = value;
            ShapeChanged();
        }
    }

    private protected override void ComputeWorldShape(Transform t)
    {
        round = true;
        var s = t.lossyScale;
        float along, across;
        Vector3 axis;
        switch (directionField)
        {
            case 0:
                along = MathF.Abs(s.x);
                across = MaxAbs(s.y, s.z);
                axis = Vector3.right;
                break;
            case 2:
                along = MathF.Abs(s.z);
                across = MaxAbs(s.x, s.y);
                axis = Vector3.forward;
                break;
            default:
                along = MathF.Abs(s.y);
                across = MaxAbs(s.x, s.z);
                axis = Vector3.up;
                break;
        }
        // The larger side scale keeps the cross-section circular: radius 0.5 with side scales 1
        // and 3 gives 1.5.
        worldRadius = MathF.Abs(radiusField) * across;
        // Distance from the centre to each cap's centre: the defaults at scale 1 give 2 * 0.5 -
        // 0.5 = 0.5. Without the clamp, a short capsule's negative result would lengthen the
        // segment again with its ends swapped.
        float half = MathF.Max(MathF.Abs(heightField) * along * 0.5f - worldRadius, 0f);
        var c = t.TransformPoint(centerField);
        var w = t.rotation * axis * half;
        p0 = c - w;
        p1 = c + w;
    }
}
