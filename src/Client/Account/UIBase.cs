/*
 * Resolves a table of paths and component types against one scene object at construction, and
 * routes the clicks and text changes of the controls found there into OnEventCallback. That
 * callback asks the general handler first and then the one registered for the event and control.
 * ShowDialog is the other main path: it activates the object with its ancestors, runs the modifier
 * hook, then passes the state down to child dialogs and switches the controls. Children and
 * controls are looked up in the same display sets, so their keys share one namespace.
 */
using TarnEngine;
using TarnEngine.UI;

namespace KrelSDK;

/// <summary>
/// A dialog node on a template instance: its controls found by path and type, which children and
/// controls each dialog state shows, an on-show hook and the control handlers. Main thread only.
/// </summary>
public class UIBase
{
    private readonly SceneObject? mBaseSceneObject;
    private Dictionary<string, UIBase> mDictDialog = [];
    private Dictionary<DialogState, HashSet<string>> mDictDisplaySet = [];
    /// <summary>
    /// The union of the keys in all display sets. ShowDialog switches only these; a child or
    /// control in no set keeps whatever visibility it has.
    /// </summary>
    private HashSet<string> mAllChangeSet = new(StringComparer.Ordinal);
    private Dictionary<string, Type> mDictInteractorType = [];
    private Dictionary<string, InteractorData> mDictInteractor = [];
    private readonly Dictionary<EventSource, DelegateEventHandlerLite> mEventHandlerDict = [];
    private DelegateEventHandler? mEventHandler;
    private DelegateModifier? mBaseModifier;
    private Dictionary<string, Type>? dictInteractorType;

    /// <summary>
    /// The maps are stored before Init because Init reads the type map. Init is virtual, so an
    /// override runs before the derived constructor's body. A null paramDialog leaves no base
    /// object, and then no control is registered.
    /// </summary>
    public UIBase(SceneObject? paramDialog, string? path, Dictionary<string, UIBase>? dictDialog,
        Dictionary<string, Type>? dictInteractorType, Dictionary<DialogState, HashSet<string>>? dictDialogSet)
    {
        mBaseSceneObject = paramDialog is null ? null : KrelUtils.GetSceneObject(paramDialog, path);
        mDictDialog = dictDialog ?? [];
        mDictInteractorType = dictInteractorType ?? [];
        SetDisplaySet(dictDialogSet);
        Init();
    }

    public DialogState currentSubDialog { get; private set; } = DialogState.NONE;

    public Dictionary<string, string> Data { get; } = [];

    public virtual Dictionary<string, Type>? DictInteractorType
    {
        get => dictInteractorType;
        set => dictInteractorType = value;
    }

    /// <summary>
    /// Reads the object's own flag, so it can be true under an inactive parent. Setting it leaves
    /// the ancestors alone, unlike ShowDialog.
    /// </summary>
    public virtual bool Active
    {
        get => mBaseSceneObject is not null && mBaseSceneObject.activeSelf;
        set => mBaseSceneObject?.SetActive(value);
    }

    public virtual void Init() => InitInteractorDict();

    public void SetDialog(Dictionary<string, UIBase>? map) => mDictDialog = map ?? [];

    /// <summary>
    /// Only stores the map; the controls are looked up again when InitInteractorDict next runs.
    /// </summary>
    public void SetInteractorType(Dictionary<string, Type>? map) => mDictInteractorType = map ?? [];

    /// <summary>
    /// The union is computed here, once. A key added later to one of the passed sets is not
    /// switched until this is called again.
    /// </summary>
    public void SetDisplaySet(Dictionary<DialogState, HashSet<string>>? map)
    {
        mDictDisplaySet = map ?? [];
        mAllChangeSet = new HashSet<string>(StringComparer.Ordinal);
        foreach (var set in mDictDisplaySet.Values)
            mAllChangeSet.UnionWith(set);
    }

    public SceneObject? GetSceneObject() => mBaseSceneObject;

    public void SetEventHandler(DelegateEventHandler? handler) => mEventHandler = handler;

    public void SetModifier(DelegateModifier? modifier) => mBaseModifier = modifier;

    /// <summary>
    /// One handler is kept per event type and name; registering the same pair again replaces it.
    /// </summary>
    public void AddEventHandler(EventType evtType, string name, DelegateEventHandlerLite handler) =>
        mEventHandlerDict[new EventSource(evtType, name)] = handler;

    public void RemoveEventHandler(EventType evtType, string? name)
    {
        if (name is not null)
        {
            mEventHandlerDict.Remove(new EventSource(evtType, name));
            return;
        }
        // A null name drops every handler of this event type. The matching keys are copied first,
        // so the dictionary is not changed while it is being enumerated.
        foreach (var key in mEventHandlerDict.Keys.Where(k => k.type == evtType).ToList())
            mEventHandlerDict.Remove(key);
    }

    public void ClearEventHandler() => mEventHandlerDict.Clear();

    /// <summary>
    /// A path whose object or component is missing is left out without an error, so looking it up
    /// later gives null and it gets no listener.
    /// </summary>
    public void InitInteractorDict()
    {
        mDictInteractor = [];
        foreach (var (path, type) in mDictInteractorType)
        {
            var obj = KrelUtils.GetSceneObject(mBaseSceneObject, path);
            if (obj is null || mBaseSceneObject is null)
                continue;
            var component = obj.GetComponent(type);
            if (component is null)
                continue;
            mDictInteractor[path] = new InteractorData(type, obj, component);
        }
        AddEventListener();
    }

    public void AddEventListener()
    {
        foreach (var (path, data) in mDictInteractor)
        {
            var obj = data.sceneObject!;
            var key = path;
            // The components are looked up on the object itself, whatever type the path was
            // registered with: a path registered for a label still reports clicks if its object
            // also has a Button.
            if (obj.GetComponent<Button>() is { } button)
                button.onClick.AddListener(() => OnEventCallback(EventType.ON_CLICK, key, null));
            // The new text is not passed on; the event data is null, so a handler reads the text
            // from the control.
            if (obj.GetComponent<InputField>() is { } input)
                input.onValueChanged.AddListener(_ => OnEventCallback(EventType.ON_INPUT_CHANGE, key, null));
        }
    }

    public InteractorData? GetInteractorData(string? name)
    {
        // A null name gives an empty record, while an unknown name gives null.
        if (name is null)
            return new InteractorData(null, null, null);
        return mDictInteractor.GetValueOrDefault(name);
    }

    public T? GetInteractor<T>(string name) where T : class => mDictInteractor.TryGetValue(name, out var data) ? data.Get<T>() : null;

    public UIBase? GetChild(string key) => mDictDialog.GetValueOrDefault(key);

    public virtual bool OnEventCallback(EventType evtType, string name, object? evtData)
    {
        var handled = mEventHandler?.Invoke(evtType, name, evtData) ?? false;
        // The specific handler's answer replaces the general one's: if the general handler returns
        // true and the specific one false, the result is false. Both have run by then.
        return mEventHandlerDict.TryGetValue(new EventSource(evtType, name), out var handler) ? handler(evtData) : handled;
    }

    public virtual void SendEvent(UIBase dialog, EventType evtType, string name, object? evtData) => dialog.OnEventCallback(evtType, name, evtData);

    /// <summary>
    /// Empties the lookups but leaves the scene objects alone. The child map is the instance the
    /// caller passed in, so the caller's copy is emptied too.
    /// </summary>
    public virtual void Destroy()
    {
        mDictDialog.Clear();
        mDictInteractor.Clear();
    }

    /// <summary>The hook runs before visibility is applied, so it cannot keep a switched control on.</summary>
    public virtual void ShowDialog(DialogState dialogState)
    {
        SetActiveInHierarchy(mBaseSceneObject);
        currentSubDialog = dialogState;
        mBaseModifier?.Invoke(dialogState);
        // A state without a display set gives null here, which hides every switched child and
        // control. With sets {a} and {b}, showing the second state hides a, shows b and leaves an
        // unlisted c as it was.
        var visible = mDictDisplaySet.GetValueOrDefault(dialogState);
        // Iterates over a copy, so a child's ShowDialog or HideDialog may change the map.
        foreach (var (key, child) in mDictDialog.ToList())
        {
            if (!mAllChangeSet.Contains(key))
                continue;
            if (visible is not null && visible.Contains(key))
                child.ShowDialog(dialogState);
            else
                child.HideDialog();
        }
        foreach (var (path, data) in mDictInteractor)
        {
            if (mAllChangeSet.Contains(path))
                data.sceneObject?.SetActive(visible is not null && visible.Contains(path));
        }
    }

    /// <summary>
    /// Turns off only the base object: children and controls keep their own flags, and
    /// currentSubDialog still names the last state shown.
    /// </summary>
    public virtual void HideDialog() => mBaseSceneObject?.SetActive(false);

    /// <summary>
    /// Climbs from the object towards the root, switching each one on, and stops at the first that
    /// is already active in the hierarchy, since everything above that is active too.
    /// </summary>
    public static void SetActiveInHierarchy(SceneObject? obj)
    {
        while (obj is not null && !obj.activeInHierarchy)
        {
            obj.SetActive(true);
            obj = obj.transform.parent?.sceneObject;
        }
    }
}
