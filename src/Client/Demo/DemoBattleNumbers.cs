using Quarnel.UI;
using TarnEngine;

namespace TarnDemo;

/// <summary>The demo's battle: every few tenths of a second a number of the next type rises over the target.</summary>
public sealed class DemoBattleNumbers : ScriptBehaviour
{
    private float wait;
    private int next;
    private Transform? target;

    [SerializeField]
    public string targetName { get; set; } = "DemoCharacter";

    [SerializeField]
    public float interval { get; set; } = 0.8f;

    protected override void Update()
    {
        wait -= Time.deltaTime;
        if (wait > 0f)
            return;
        wait = interval;
        if (target == null)
            target = SceneObject.Find(targetName)?.transform;
        if (target == null)
            return;
        Show(target, next % 6 + 1, 120 + next * 37 % 900);
        next++;
    }

    // Its own method: the closure over its locals would otherwise be made on every frame's call of Update.
    private static void Show(Transform target, int type, int value)
    {
        UIModule.GetNum(num =>
        {
            if (num.GetComponent<NumController>() is not { } controller)
                return;
            controller.InitNum(type, target, value, null);
            controller.PlayAni(true);
        });
    }
}
