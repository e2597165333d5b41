/*
 * Lists the enabled toggles that name this group and switches the others off when one goes on.
 * Each toggle registers itself and calls NotifyToggleOn; the switching then returns through the
 * other toggles' own setters, which ask IsOnlyOn whether they may go off.
 */
namespace TarnEngine.UI;

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = [];

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    [SerializeField]
    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
            toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    internal bool IsOnlyOn(Toggle toggle)
    {
        foreach (var t in toggles)
        {
            if (t != toggle && t.isOn)
                return false;
        }
        return toggle.isOn;
    }

    /// <summary>Switches every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        // A copy, because listeners run by the setter may enable or disable toggles and so change
        // the list during the loop.
        foreach (var t in toggles.ToArray())
        {
            if (t == toggle || !t.isOn)
                continue;
            if (sendCallback)
                t.isOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        // Disabled toggles are not listed, so one that is on does not count.
        foreach (var t in toggles)
        {
            if (t.isOn)
                return true;
        }
        return false;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = allowSwitchOff;
        // Without this the last toggle on would refuse to go off.
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray())
        {
            if (sendCallback)
                t.isOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}
