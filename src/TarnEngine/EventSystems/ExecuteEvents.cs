namespace TarnEngine.EventSystems;

/// <summary>
/// Delivers an event of one handler kind to the components of an object. Disabled behaviours
/// are skipped; an exception in one handler is logged and the other handlers still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    // Handlers are collected before any runs, so a handler that adds or removes components does
    // not disturb the walk; nested deliveries each take their own list.
    private static Stack<List<IEventSystemHandler>> ListPool => EngineWorld.Current.State<Stack<List<IEventSystemHandler>>>();

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, d) => h.OnDeselect(d);
    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, d) => h.OnSubmit(d);

    /// <exception cref="ArgumentException">The data is not of the kind the handler takes.</exception>
    public static T ValidateEventData<T>(BaseEventData data) where T : BaseEventData =>
        data as T ?? throw new ArgumentException($"Invalid type: {data?.GetType().Name ?? "null"} passed to event expecting {typeof(T).Name}.", nameof(data));

    /// <summary>Runs the handlers of kind <typeparamref name="T"/> on <paramref name="target"/> itself; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(functor);
        if (target is null || !target)
            return false;
        var list = ListPool.Count > 0 ? ListPool.Pop() : new List<IEventSystemHandler>(4);
        try
        {
            Collect<T>(target, list);
            for (int i = 0; i < list.Count; i++)
            {
                var handler = (T)list[i];
                if (handler is Object o && !o)
                    continue;
                try
                {
                    functor(handler, eventData);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e, handler as Object);
                }
            }
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            ListPool.Push(list);
        }
    }

    /// <summary>Runs the event on the nearest object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null)
            return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>Whether the object itself has an enabled handler of kind <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (target is null || !target)
            return false;
        for (int i = 0; i < target.componentCount; i++)
        {
            if (IsLive<T>(target.ComponentAt(i)))
                return true;
        }
        return false;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> that handles <typeparamref name="T"/>, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || !root)
            return null;
        for (Transform? t = root.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.sceneObject))
                return t.sceneObject;
        }
        return null;
    }

    private static void Collect<T>(SceneObject target, List<IEventSystemHandler> into) where T : class, IEventSystemHandler
    {
        for (int i = 0; i < target.componentCount; i++)
        {
            var c = target.ComponentAt(i);
            if (IsLive<T>(c))
                into.Add((T)(object)c);
        }
    }

    private static bool IsLive<T>(Component c) where T : class =>
        c is T && !c.isDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
