/*
 * Turns polled mouse and touch input into handler calls through ExecuteEvents, driven by the event
 * system calling Process. Each pointer keeps a PointerEventData between frames, because presses,
 * hovers, clicks and drags are judged against what earlier frames stored there. A frame first
 * refreshes position and raycast, then runs ProcessPress, ProcessMove and ProcessDrag in that
 * order, touches before the mouse. ProcessPress picks the press and drag targets that ProcessDrag
 * and the later release rely on. Submit comes last, so it reaches the selection the pointers left
 * behind.
 */
using TarnEngine.UI;

namespace TarnEngine.EventSystems;

/// <summary>
/// Pointer events from the engine's input: the mouse is pointer 0 (left, right and middle button
/// each with their own press state), every touch with another finger id is a pointer of that id.
/// The submit key sends a submit to the selected object.
/// </summary>
public class PointerInputModule : BaseInputModule
{
    /// <summary>Presses on one object within this many seconds count as one multi-click.</summary>
    public const float MultiClickTime = 0.3f;

    private readonly Dictionary<int, PointerEventData> touchData = [];
    private readonly List<int> endedTouches = [];
    /// <summary>
    /// Indexed by mouse button number, which matches InputButton: 0 left, 1 right, 2 middle.
    /// Entries are null until ProcessMouse first gets past its mouseSeen check.
    /// </summary>
    private readonly PointerEventData[] mouseData = new PointerEventData[3];
    private bool mouseSeen;

    [SerializeField]
    public KeyCode submitKey { get; set; } = KeyCode.Return;

    public override void Process()
    {
        var es = eventSystem;
        if (es is null)
            return;
        ProcessTouches(es);
        ProcessMouse(es);
        if (Input.GetKeyDown(submitKey) && es.currentSelectedObject is { } target)
        {
            var data = new BaseEventData(es);
            ExecuteEvents.Execute(target, data, ExecuteEvents.submitHandler);
        }
    }

    public override void DeactivateModule()
    {
        ClearPointer(mouseData[0]);
        foreach (var d in touchData.Values)
            ClearPointer(d);
        // Fingers still down are forgotten too; ProcessTouches ignores them until they begin a new
        // touch.
        touchData.Clear();
        eventSystem?.SetSelectedObject(null);
    }

    /// <summary>The last event data of a pointer (0 for the mouse's left button), or null.</summary>
    public PointerEventData? GetLastPointerEventData(int pointerId) =>
        pointerId == 0 ? mouseData[0] : touchData.GetValueOrDefault(pointerId);

    private void ClearPointer(PointerEventData? data)
    {
        if (data is null)
            return;
        HandlePointerExitAndEnter(data, null);
    }

    private void ProcessMouse(EventSystem es)
    {
        var position = (Vector2)Input.mousePosition;
        // The button-up checks cover the release frame, when the button no longer counts as held.
        bool anyButton = Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2)
            || Input.GetMouseButtonUp(0) || Input.GetMouseButtonUp(1) || Input.GetMouseButtonUp(2);
        // A host without a mouse reports (0, 0) forever; hovering there would be noise.
        mouseSeen |= anyButton || position != Vector2.zero;
        if (!mouseSeen)
            return;
        var left = mouseData[0] ??= new PointerEventData(es) { pointerId = 0, button = InputButton.Left };
        left.Reset();
        // Must precede the position update, since it needs last frame's value: from (100, 50) to
        // (103, 54) gives (3, 4).
        left.delta = position - left.position;
        left.position = position;
        left.scrollDelta = Input.mouseScrollDelta;
        left.button = InputButton.Left;
        var hit = RaycastFirst(es, left);
        left.pointerCurrentRaycast = hit;

        for (int b = 0; b < 3; b++)
        {
            var data = mouseData[b] ??= new PointerEventData(es) { pointerId = 0, button = (InputButton)b };
            if (b > 0)
            {
                data.Reset();
                data.delta = left.delta;
                data.position = position;
                data.scrollDelta = Vector2.zero;
                // One raycast serves all three buttons, as they share a position.
                data.pointerCurrentRaycast = hit;
            }
            ProcessPress(es, data, Input.GetMouseButtonDown(b), Input.GetMouseButtonUp(b), isTouch: false);
            // Hover follows the left button's data, after its press and before its drag.
            if (b == 0)
                ProcessMove(left);
            ProcessDrag(es, data);
        }
        if (!Mathf.Approximately(left.scrollDelta.sqrMagnitude, 0f))
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(hit.sceneObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessTouches(EventSystem es)
    {
        int count = Input.touchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            // Finger 0 is the mouse itself on hosts that report the mouse as a pointer.
            if (touch.fingerId == 0)
                continue;
            bool pressed = touch.phase == TouchPhase.Began;
            bool released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (!touchData.TryGetValue(touch.fingerId, out var data))
            {
                // A finger is tracked only from its Began phase, so one already down when the
                // module takes over sends nothing.
                if (!pressed)
                    continue;
                data = new PointerEventData(es) { pointerId = touch.fingerId, button = InputButton.Left };
                touchData.Add(touch.fingerId, data);
            }
            data.Reset();
            // New data still has a default position, so subtracting it on the first frame would
            // report a false jump.
            data.delta = pressed ? Vector2.zero : touch.position - data.position;
            data.position = touch.position;
            data.scrollDelta = Vector2.zero;
            data.button = InputButton.Left;
            data.pointerCurrentRaycast = RaycastFirst(es, data);

            // Sends the enter before the pointer-down, as a finger has no hover before it lands.
            if (pressed)
                HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.sceneObject);
            ProcessPress(es, data, pressed, released, isTouch: true);
            if (released)
            {
                endedTouches.Add(touch.fingerId);
                // The release has already sent the exits; ProcessMove would enter the object
                // again.
                continue;
            }
            ProcessMove(data);
            ProcessDrag(es, data);
        }
        foreach (var id in endedTouches)
            touchData.Remove(id);
        endedTouches.Clear();
    }

    /// <summary>The first valid hit under the pointer's position.</summary>
    private RaycastResult RaycastFirst(EventSystem es, PointerEventData data)
    {
        es.RaycastAll(data, raycastResultCache);
        var hit = FindFirstRaycast(raycastResultCache);
        raycastResultCache.Clear();
        return hit;
    }

    private static void ProcessMove(PointerEventData data) =>
        HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.sceneObject);

    private static void ProcessPress(EventSystem es, PointerEventData data, bool pressed, bool released, bool isTouch)
    {
        var currentOver = data.pointerCurrentRaycast.sceneObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;

            // A press elsewhere than on the selected object drops the selection.
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOver);
            // Runs before the pointer-down, so a selection made by a down handler is kept.
            if (selectHandler != es.currentSelectedObject)
                es.SetSelectedObject(null, data);

            // An object with only a click handler gets no pointer-down but still becomes the press
            // target, so the release can click it.
            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOver, data, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
            float time = Time.unscaledTime;
            // Compared before pointerPress is assigned, because its setter overwrites lastPress.
            // Presses on one object at 1.0 s and 1.2 s count 1, 2; another at 1.6 s is 0.4 s after
            // the last and restarts at 1.
            if (newPressed is not null && newPressed == data.lastPress && time - data.clickTime < MultiClickTime)
                data.clickCount++;
            else
                data.clickCount = 1;
            data.clickTime = time;
            data.pointerPress = newPressed;
            data.rawPointerPress = currentOver;
            // Looked up separately from the press target, so a press on a child can drag an
            // ancestor.
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOver);
            if (data.pointerDrag is not null)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
        if (!released)
            return;

        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
        // A click needs the release to resolve to the pressed object. Click and drop exclude each
        // other: a drag released over its own still eligible press target clicks and drops
        // nothing.
        if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        else if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(currentOver, data, ExecuteEvents.dropHandler);

        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        // End-drag handlers still see dragging and pointerDrag set, but the press is already
        // cleared.
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;

        if (isTouch)
        {
            HandlePointerExitAndEnter(data, null);
        }
        else if (currentOver != data.pointerEnter)
        {
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, currentOver);
        }
    }

    private static void ProcessDrag(EventSystem es, PointerEventData data)
    {
        // The press frame stops here because ProcessPress zeroed the delta, and a release frame
        // because it cleared pointerDrag.
        if (!data.IsPointerMoving() || data.pointerDrag is null || !data.pointerDrag)
            return;
        if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, es.pixelDragThreshold, data.useDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            // Set after the begin handlers, which therefore see dragging as false; the first drag
            // event follows in the same frame.
            data.dragging = true;
        }
        if (!data.dragging)
            return;
        // When an ancestor takes the drag, the pressed child gets its pointer-up now and the later
        // release cannot click it.
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.pointerDrag is not null)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Compares squared lengths to avoid a square root. With threshold 10, moving (6, 8) gives 100
    /// and starts the drag; (6, 7) gives 85 and does not.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPosition, Vector2 position, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPosition - position).sqrMagnitude >= threshold * threshold;
}
