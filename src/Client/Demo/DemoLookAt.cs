using TarnEngine;

namespace TarnDemo;

/// <summary>Turns the demo character's head toward a sibling object in the animator's IK pass.</summary>
public sealed class DemoLookAt : ScriptBehaviour, IAnimatorIKHandler
{
    /// <summary>Name of the object to look at, found beside this one; a name keeps the reference inside the template.</summary>
    [SerializeField]
    public string target { get; set; } = "";

    [SerializeField]
    public float weight { get; set; } = 1f;

    [SerializeField]
    public float bodyWeight { get; set; }

    [SerializeField]
    public float headWeight { get; set; } = 1f;

    [SerializeField]
    public float clampWeight { get; set; } = 0.5f;

    private Animator? animator;
    private Transform? goal;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        goal = transform.parent?.Find(target);
        if (goal is null)
            EngineLog.LogWarning($"{name}: no object named '{target}' beside it to look at.");
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (animator is null || goal is null)
            return;
        animator.SetLookAtWeight(weight, bodyWeight, headWeight, 0f, clampWeight);
        animator.SetLookAtPosition(goal.position);
    }
}
