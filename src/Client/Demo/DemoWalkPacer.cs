using TarnEngine;

namespace TarnDemo;

/// <summary>Switches the demo character between idle and walk every few seconds through its animator's triggers.</summary>
public sealed class DemoWalkPacer : ScriptBehaviour
{
    [SerializeField]
    public float period { get; set; } = 4f;

    private Animator? animator;
    private float next;
    private bool walking;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        next = Time.time + period;
    }

    protected override void Update()
    {
        if (animator is null || Time.time < next)
            return;
        next = Time.time + period;
        walking = !walking;
        animator.SetTrigger(walking ? "ToWalk" : "ToIdle");
    }
}
