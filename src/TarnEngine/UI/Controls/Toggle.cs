/*
 * Keeps a flag that clicks, submits and code all change through Set, which settles the group, the
 * check graphic and the event in that order. Group membership lasts only while the toggle is
 * enabled: OnEnable registers it and OnDisable removes it, so a disabled toggle changes without
 * regard to the others until it is enabled again.
 */
using TarnEngine.EventSystems;

namespace TarnEngine.UI;

/// <summary>An on/off control; its check graphic shows while on. In a group, switching one on switches the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The value-changed event of a toggle.</summary>
    public class ToggleEvent : UIEvent<bool>
    {
    }

    private bool isOnField;
    private ToggleGroup? groupField;

    /// <summary>Shown while the toggle is on.</summary>
    [SerializeField]
    public Graphic? graphic { get; set; }

    [SerializeField]
    public ToggleGroup? group
    {
        get => groupField;
        set
        {
            groupField?.UnregisterToggle(this);
            groupField = value;
            if (value is not null && isActiveAndEnabled)
            {
                // Registered before notifying, so that the others find this toggle on in IsOnlyOn
                // and agree to go off.
                value.RegisterToggle(this);
                if (isOnField)
                    value.NotifyToggleOn(this);
            }
            UpdateGraphic();
        }
    }

    public ToggleEvent onValueChanged { get; set; } = new();

    [SerializeField]
    public bool isOn
    {
        get => isOnField;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
            InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        // Bars user input only; setting isOn from code works on a disabled control.
        if (!IsActive() || !IsInteractable())
            return;
        isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOnField == value)
            return;
        // The last toggle of a group that refuses "all off" stays on.
        if (!value && groupField is not null && isActiveAndEnabled && !groupField.allowSwitchOff && groupField.IsOnlyOn(this))
            return;
        // Stored before the group is told: the toggle going off asks IsOnlyOn, which must already
        // see this one on, or a group without allowSwitchOff would refuse. With A on and B
        // clicked, A raises false first, then B raises true.
        isOnField = value;
        if (value && groupField is not null && isActiveAndEnabled)
            groupField.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify)
            onValueChanged.Invoke(isOnField);
    }

    private void UpdateGraphic()
    {
        if (graphic is not null)
            graphic.canvasRenderer.SetAlpha(isOnField ? 1f : 0f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (groupField is not null)
        {
            groupField.RegisterToggle(this);
            // Silent, unlike a change of group: the others go off without raising their events.
            if (isOnField)
                groupField.NotifyToggleOn(this, false);
        }
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        groupField?.UnregisterToggle(this);
        base.OnDisable();
    }
}
