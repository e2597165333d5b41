/*
 * Follows the shared day-night system while enabled: it subscribes, applies the present period at
 * once, then reacts to each change. The flag for the period sets the renderer's enabled state and
 * the direct children's active state. The object itself stays active, so hiding its content does
 * not end the subscription.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>Shows its object's renderer and children only in the periods whose flag is set.</summary>
public sealed class DayNightEnabler : ScriptBehaviour
{
    private readonly DayNightChangedEvent onChanged;
    private DayNightSystem? system;
    private bool appQuit;

    public DayNightEnabler() => onChanged = OnDayNightChanged;

    [SerializeField] public bool EnableAtSunRise { get; set; }

    [SerializeField] public bool EnableAtHighNoon { get; set; }

    [SerializeField] public bool EnableAtSunSet { get; set; }

    [SerializeField] public bool EnableAtMidNight { get; set; }

    protected override void OnEnable()
    {
        system = DayNightSystem.GetInstance();
        if (system == null)
            return;
        system.DayNightChanged += onChanged;
        // The event reports only changes, so the period already running is applied by hand here.
        OnDayNightChanged(system.GetCycleIndex());
    }

    protected override void OnDisable()
    {
        // The system is null when OnEnable found none, so there is nothing to unsubscribe.
        if (appQuit || system == null)
            return;
        system.DayNightChanged -= onChanged;
        system = null;
    }

    protected override void OnApplicationQuit() => appQuit = true;

    internal void OnDayNightChanged(int index)
    {
        bool show;
        switch (index)
        {
            case 0: show = EnableAtSunRise; break;
            case 1: show = EnableAtHighNoon; break;
            case 2: show = EnableAtSunSet; break;
            case 3: show = EnableAtMidNight; break;
            // An index outside 0 to 3 leaves the visibility as it was.
            default: return;
        }
        if (GetComponent<Renderer>() is { } renderer && renderer != null)
            renderer.enabled = show;
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
            t.GetChild(i).sceneObject.SetActive(show);
    }
}
