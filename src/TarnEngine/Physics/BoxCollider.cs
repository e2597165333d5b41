/*
 * Turns a local centre and size into the world box that Collider's ray, overlap and closest-point
 * tests read; the setters mark the shape stale, and Collider.Refresh later calls
 * ComputeWorldShape.
 */
namespace TarnEngine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 sizeField = Vector3.one;

    [SerializeField]
    public Vector3 center
    {
        get => centerField;
        set => SetShape(ref centerField, value);
    }

    [SerializeField]
    public Vector3 size
    {
        get => sizeField;
        set => SetShape(ref sizeField, value);
    }

    private protected override void ComputeWorldShape(Transform t)
    {
        round = false;
        var s = t.lossyScale;
        boxCenter = t.TransformPoint(centerField);
        boxRotation = t.rotation;
        boxInverse = Quaternion.Inverse(boxRotation);
        // Abs keeps the half extents non-negative under a mirrored scale: size 2 at scale -3 gives
        // 3.
        boxHalf = new Vector3(MathF.Abs(sizeField.x * s.x), MathF.Abs(sizeField.y * s.y), MathF.Abs(sizeField.z * s.z)) * 0.5f;
    }
}
