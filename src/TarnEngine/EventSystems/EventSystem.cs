using TarnEngine.UI;

namespace TarnEngine.EventSystems;

/// <summary>
/// Owns the selected object, runs its input module once per frame and merges the raycasters'
/// hits. The first enabled event system is <see cref="current"/>; others stay idle.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> Systems = [];
    private static readonly Comparison<RaycastResult> Comparer = Compare;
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
    /// Every hit of every enabled raycaster under the pointer, frontmost first: by event camera
    /// depth, then the raycasters' sort and render priorities, then sorting order, then draw
    /// depth within one root raycaster, then distance, then each raycaster's own order.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        var all = RaycasterManager.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActive())
                continue;
            try
            {
                r.Raycast(eventData, raycastResults);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, r);
            }
        }
        raycastResults.Sort(Comparer);
    }

    private static int Compare(RaycastResult lhs, RaycastResult rhs)
    {
        if (lhs.module != rhs.module && lhs.module is { } lm && rhs.module is { } rm)
        {
            var lc = lm.eventCamera;
            var rc = rm.eventCamera;
            if (lc is not null && rc is not null && lc.depth != rc.depth)
                return rc.depth.CompareTo(lc.depth);
            if (lm.sortOrderPriority != rm.sortOrderPriority)
                return rm.sortOrderPriority.CompareTo(lm.sortOrderPriority);
            if (lm.renderOrderPriority != rm.renderOrderPriority)
                return rm.renderOrderPriority.CompareTo(lm.renderOrderPriority);
        }
        if (lhs.sortingOrder != rhs.sortingOrder)
            return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (lhs.depth != rhs.depth && lhs.module is { } a && rhs.module is { } b && a.rootRaycaster == b.rootRaycaster)
            return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance)
            return lhs.distance.CompareTo(rhs.distance);
        return lhs.index.CompareTo(rhs.index);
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
