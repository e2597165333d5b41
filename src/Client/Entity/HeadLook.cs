using TarnEngine;

namespace VeskFramework;

/// <summary>
/// Turns a humanoid model's head smoothly toward a target through the animator's look-at IK, back to the
/// body's facing while the character moves or once the target is gone, then switches itself off.
/// </summary>
public sealed class HeadLook : ScriptBehaviour, IAnimatorIKHandler
{
    private Animator? animator;
    private Transform? headTrans;
    private Quaternion lookRot = Quaternion.identity;

    /// <summary>What to look at; none turns the head back.</summary>
    public Transform? target { get; set; }

    [SerializeField] public float TurnSpeed { get; set; } = 100f;

    /// <summary>Most degrees per second toward the target.</summary>
    [SerializeField] public float TurnToSpeed { get; set; } = 100f;

    /// <summary>Most degrees per second back to the body's facing.</summary>
    [SerializeField] public float TurnBackSpeed { get; set; } = 300f;

    [SerializeField] public float Weight { get; set; } = 0.8f;

    [SerializeField] public float BodyWeight { get; set; } = 0.3f;

    [SerializeField] public float HeadWeight { get; set; } = 0.9f;

    [SerializeField] public float EyesWeight { get; set; } = 1f;

    [SerializeField] public float ClampWeight { get; set; } = 0.5f;

    /// <summary>The current look direction as a world rotation.</summary>
    public Quaternion LookRotation => lookRot;

    public void SetLookAt(Transform? lookTarget)
    {
        enabled = true;
        target = lookTarget;
    }

    public void CancelLookAt() => target = null;

    /// <summary>One frame's step: at most a fifth of the remaining yaw and pitch and at most speed × dt degrees; roll is dropped.</summary>
    public static Quaternion TurnHead(Quaternion from, Quaternion to, float speed)
    {
        var eFrom = from.eulerAngles;
        var eTo = to.eulerAngles;
        float dt = Time.deltaTime;
        var a = Quaternion.Euler(0f, eFrom.y, 0f);
        var b = Quaternion.Euler(0f, eTo.y, 0f);
        var yaw = Quaternion.RotateTowards(a, b, Mathf.Min(0.2f * Quaternion.Angle(a, b), dt * speed));
        var c = Quaternion.Euler(eFrom.x, 0f, 0f);
        var d = Quaternion.Euler(eTo.x, 0f, 0f);
        var pitch = Quaternion.RotateTowards(c, d, Mathf.Min(0.2f * Quaternion.Angle(c, d), dt * speed));
        return Quaternion.Euler(pitch.eulerAngles.x, yaw.eulerAngles.y, 0f);
    }

    protected override void OnEnable()
    {
        animator = GetComponent<Animator>();
        headTrans = animator != null ? animator.GetBoneTransform(HumanBodyBones.Head) : null;
    }

    protected override void OnDisable()
    {
        lookRot = Quaternion.identity;
        if (animator != null)
            animator.SetLookAtWeight(0f);
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (animator == null || headTrans == null)
            return;
        var character = GetComponentInParent<CharacterAux>();
        bool moving = character != null && character.IsMoving();
        var head = headTrans.position;
        if (moving || target == null)
        {
            var facing = transform.rotation;
            lookRot = TurnHead(lookRot, facing, TurnBackSpeed);
            Apply(head);
            if (target == null && Quaternion.Angle(lookRot, facing) < 1f)
                enabled = false;
            return;
        }
        var wanted = Quaternion.LookRotation(target.position - head, headTrans.up);
        lookRot = TurnHead(lookRot, wanted, TurnToSpeed);
        Apply(head);
    }

    private void Apply(Vector3 head)
    {
        animator!.SetLookAtWeight(Weight, BodyWeight, HeadWeight, EyesWeight, ClampWeight);
        animator.SetLookAtPosition(head + lookRot * Vector3.forward);
    }
}
