/*
 * Counts the colliders inside the trigger and rewrites the label on enter, and on exit once the
 * count reaches zero.
 */
using TarnEngine;
using TarnEngine.UI;

namespace TarnDemo;

/// <summary>The walk demo's trigger volume: its label tells whether something is inside.</summary>
public sealed class DemoTriggerLabel : ScriptBehaviour
{
    private int inside;

    [SerializeField]
    public Text? label { get; set; }

    [SerializeField]
    public string enterText { get; set; } = "Inside the ring";

    [SerializeField]
    public string exitText { get; set; } = "Outside the ring";

    protected override void Start()
    {
        // An enter counted before this runs keeps its text.
        if (label != null && inside == 0)
            label.text = exitText;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        inside++;
        if (label != null)
            label.text = enterText;
    }

    protected override void OnTriggerExit(Collider other)
    {
        // With two inside, the first exit leaves 1 and the label stands; an unmatched exit stops
        // at 0, keeping later counts true.
        inside = Math.Max(inside - 1, 0);
        if (label != null && inside == 0)
            label.text = exitText;
    }
}
