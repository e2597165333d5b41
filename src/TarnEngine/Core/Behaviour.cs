/*
 * Holds a component's own on/off flag and reports each real change to subclasses through
 * HandleEnabledChanged.
 */
namespace TarnEngine;

/// <summary>A component that can be switched on and off.</summary>
public class Behaviour : Component
{
    private bool enabledField = true;

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value)
                return;
            // Stored first, so the hook already reads the new state.
            enabledField = value;
            HandleEnabledChanged();
        }
    }

    public bool isActiveAndEnabled => enabledField && owner is not null && owner.activeInHierarchy && !isDestroyed;

    internal virtual void HandleEnabledChanged()
    {
    }

    protected internal override void CopyFrom(Component source, CloneContext context)
    {
        base.CopyFrom(source, context);
        // Sets the field, not the property, so copying the flag does not call
        // HandleEnabledChanged.
        if (source is Behaviour b)
            enabledField = b.enabledField;
    }
}
