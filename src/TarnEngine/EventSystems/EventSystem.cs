using TarnEngine.UI;

namespace TarnEngine.EventSystems;

/// <summary>
/// Owns the selected object, runs its input module once per frame and merges the raycasters'
/// hits. The first enabled event system is <see cref="current"/>; others stay idle.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static List<EventSystem> Systems => EngineWorld.Current.State<List<EventSystem>>();
    private readonly List<BaseInputModule> modules = [];
    private SceneObject? selected;
    private BaseEventData? dummyData;

    public static EventSystem? current
    {
        get => Systems.Count > 0 ? Systems[0] : null;
        set
        {
            if (value is null || !Systems.Remove(value))
                return;
            Systems.Insert(0, value);
        }
    }

    /// <summary>Pointer travel in pixels before a press becomes a drag.</summary>
    [SerializeField]
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Selected when the event system starts.</summary>
    [SerializeField]
    public SceneObject? firstSelectedObject { get; set; }

    public SceneObject? currentSelectedObject => selected is not null && selected ? selected : null;

    public BaseInputModule? currentInputModule { get; private set; }

    /// <summary>True while select and deselect handlers run.</summary>
    public bool alreadySelecting { get; private set; }

    private BaseEventData BaseEventDataCache => dummyData ??= new BaseEventData(this);

    /// <summary>
    /// Makes <paramref name="selectedObject"/> the selected object: the old one gets its deselect,
    /// the new one its select. A change requested from inside those handlers is refused.
    /// </summary>
    public void SetSelectedObject(SceneObject? selectedObject, BaseEventData? pointer = null)
    {
        if (alreadySelecting)
        {
            EngineLog.LogError($"Attempting to select {selectedObject?.name ?? "nothing"} while already selecting an object.");
            return;
        }
        var data = pointer ?? BaseEventDataCache;
        alreadySelecting = true;
        try
        {
            if (selectedObject == currentSelectedObject)
                return;
            var old = currentSelectedObject;
            selected = selectedObject;
            ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            alreadySelecting = false;
        }
    }

    /// <summary>
    /// Every hit of every enabled graphic raycaster under the pointer, frontmost first (see
    /// <see cref="RaycastResult.Compare"/>: camera depth, canvas sorting order, draw depth).
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        GraphicRaycaster.RaycastAll(eventData.position, raycastResults);
    }

    internal void UpdateModules()
    {
        modules.Clear();
        sceneObject.GetComponents(modules);
    }

    protected override void OnEnable()
    {
        if (!Systems.Contains(this))
            Systems.Add(this);
    }

    protected override void OnDisable()
    {
        if (currentInputModule is not null)
        {
            currentInputModule.DeactivateModule();
            currentInputModule = null;
        }
        Systems.Remove(this);
    }

    protected override void Start()
    {
        if (firstSelectedObject is not null && firstSelectedObject)
            SetSelectedObject(firstSelectedObject);
    }

    protected override void Update()
    {
        if (current != this)
            return;
        UpdateModules();
        BaseInputModule? active = null;
        foreach (var m in modules)
        {
            if (m.IsActive() && m.IsModuleSupported())
            {
                active = m;
                break;
            }
        }
        if (active != currentInputModule)
        {
            currentInputModule?.DeactivateModule();
            currentInputModule = active;
            active?.ActivateModule();
        }
        active?.Process();
    }

    public override string ToString() =>
        $"event system: selected {currentSelectedObject?.name ?? "-"}, module {currentInputModule?.GetType().Name ?? "-"}";
}
