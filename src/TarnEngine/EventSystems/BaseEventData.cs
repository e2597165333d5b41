namespace TarnEngine.EventSystems;

/// <summary>What every event carries: the event system, its input module and a "used" mark.</summary>
public class BaseEventData
{
    private readonly EventSystem eventSystem;

    public BaseEventData(EventSystem eventSystem)
    {
        ArgumentNullException.ThrowIfNull(eventSystem);
        this.eventSystem = eventSystem;
    }

    public BaseInputModule? currentInputModule => eventSystem.currentInputModule;

    public SceneObject? selectedObject
    {
        get => eventSystem.currentSelectedObject;
        set => eventSystem.SetSelectedObject(value, this);
    }

    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;
}
