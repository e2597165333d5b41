using TarnEngine;

namespace Tarn.Platform.Constraints;

/// <summary>
/// Turns its object toward a target in the late step, at once or eased by <see cref="damping"/>;
/// subclasses add work after the turn in <see cref="AfterConstraint"/>. Main thread only.
/// </summary>
public class SmoothLookAt : ScriptBehaviour
{
    [SerializeField]
    public Transform? target { get; set; }

    /// <summary>How fast the rotation closes on the target, per second; 0 turns at once.</summary>
    [SerializeField]
    public float damping { get; set; }

    [SerializeField]
    public Vector3 worldUp { get; set; } = Vector3.up;

    protected override void LateUpdate()
    {
        if (target != null)
        {
            var to = target.position - transform.position;
            if (to.sqrMagnitude > 1e-10f)
            {
                var want = Quaternion.LookRotation(to, worldUp);
                transform.rotation = damping > 0f ? Quaternion.Slerp(transform.rotation, want, damping * Time.deltaTime) : want;
            }
        }
        AfterConstraint(Time.deltaTime);
    }

    /// <summary>Runs once a frame after the turn, with the frame's game time.</summary>
    protected virtual void AfterConstraint(float deltaTime)
    {
    }
}
