namespace TarnEngine;

/// <summary>
/// Marks an object whose colliders take part in trigger tracking. There are no dynamics: the body
/// moves only by its transform (or an agent), so gravity and mass are stored settings.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField]
    public bool useGravity { get; set; } = true;

    [SerializeField]
    public bool isKinematic { get; set; }

    [SerializeField]
    public float mass { get; set; } = 1f;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public void MovePosition(Vector3 position) => transform.position = position;

    public void MoveRotation(Quaternion rotation) => transform.rotation = rotation;

    internal override void HandleActivated() => Physics.world.BodiesChanged();

    internal override void HandleDeactivated() => Physics.world.BodiesChanged();

    internal override void HandleDestroying() => Physics.world.BodiesChanged();
}
