using TarnEngine;

namespace VeskFramework;

/// <summary>Keeps its object <see cref="Offset"/> units in front of <see cref="Target"/> every frame; the rotation is left alone.</summary>
public sealed class TargetFollower : ScriptBehaviour
{
    public Transform? Target { get; set; }

    [SerializeField]
    public float Offset { get; set; }

    protected override void LateUpdate()
    {
        if (Target != null)
            transform.position = Target.position + Target.forward * Offset;
    }
}
