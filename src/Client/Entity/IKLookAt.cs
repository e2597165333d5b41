/*
 * Aims the animator's look-at at lookTarget on each IK pass with no smoothing or turn limit, using
 * the animator fetched once in Start.
 */
using TarnEngine;

namespace VeskFramework;

/// <summary>Points the animator's look-at straight at a target on every IK pass, with fixed weights.</summary>
public sealed class IKLookAt : ScriptBehaviour, IAnimatorIKHandler
{
    private Animator? animator;

    [SerializeField] public float Weight { get; set; } = 0.8f;

    [SerializeField] public float BodyWeight { get; set; } = 0.3f;

    [SerializeField] public float HeadWeight { get; set; } = 0.9f;

    [SerializeField] public float EyesWeight { get; set; } = 1f;

    [SerializeField] public float ClampWeight { get; set; } = 0.5f;

    public Transform? lookTarget { get; set; }

    protected override void Start() => animator = GetComponent<Animator>();

    public void OnAnimatorIK(int layerIndex)
    {
        if (animator == null)
            return;
        if (lookTarget == null)
        {
            // The weight is set to zero explicitly, so that a cleared target releases the head
            // instead of leaving the weights of an earlier pass.
            animator.SetLookAtWeight(0f);
            return;
        }
        animator.SetLookAtWeight(Weight, BodyWeight, HeadWeight, EyesWeight, ClampWeight);
        animator.SetLookAtPosition(lookTarget.position);
    }
}
