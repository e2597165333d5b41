/*
 * Carries a window control from press to drop. Pressing hands this object to UIModule as DragItem
 * and records the gap between control and pointer; each drag event then puts the DragItem rect at
 * pointer plus gap. The end of the drag offers this object to the drop controls under the pointer,
 * and only then is DragItem cleared. The window hears of it through the OnDragStart and OnDragEnd
 * hooks. OnPointerDown must come before OnDrag, which does nothing without dragRect.
 */
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// A window control dragged as a copy on the drag canvas; where the drag ends, every drop control whose
/// flags share one with <see cref="flags"/> calls its script function for that flag.
/// </summary>
public class MyDrag : ScriptBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler,
    IPointerEnterHandler, IPointerExitHandler
{

    public List<int> flags { get; } = [];

    public string uri { get; set; } = "";

    public UIController? controller { get; set; }

    public RectTransform? dragRect { get; private set; }

    public RectTransform? selfRect { get; private set; }

    public Vector2 offset { get; private set; }

    /// <summary>
    /// Keeps each flag once, so a single DelFlag removes it entirely.
    /// </summary>
    public void AddFlag(int flag)
    {
        if (!flags.Contains(flag))
            flags.Add(flag);
    }

    public void DelFlag(int flag) => flags.Remove(flag);

    protected override void Start() => selfRect = transform as RectTransform;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (UIModule.Instance is not { } ui)
            return;
        ui.DragItem = sceneObject;
        // Read back from DragItem, not taken from sceneObject, so the rect that moves belongs to
        // whatever object the property returns.
        dragRect = ui.DragItem?.transform as RectTransform;
        selfRect ??= transform as RectTransform;
        // The gap keeps the grabbed spot under the pointer: a control at (100, 50) pressed at
        // (110, 70) gives (-10, -20), and a later pointer at (200, 200) puts the rect at (190,
        // 180).
        if (ui.DragCanvas is { } canvas && canvas
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, eventData.position, eventData.enterEventCamera, out var point))
            offset = (selfRect?.anchoredPosition ?? Vector2.zero) - point;
        CallWindow("OnDragStart");
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (UIModule.Instance?.DragCanvas is not { } canvas || !canvas || dragRect is null || !dragRect)
            return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, eventData.position, eventData.enterEventCamera, out var point))
            dragRect.anchoredPosition = offset + point;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (EventSystem.current is { } es && es)
        {
            // Pooled: a drop function may start another drag while this one is being delivered.
            var hits = S.HitLists.Count > 0 ? S.HitLists.Pop() : [];
            try
            {
                es.RaycastAll(eventData, hits);
                foreach (var hit in hits)
                {
                    // The search does not stop at the first match, so stacked drops that share a
                    // flag each get the call.
                    if (hit.sceneObject is { } so && so && so.GetComponent<MyDrop>() is { } drop && drop.CanDrop(this))
                        drop.OnDropGo(this);
                }
            }
            finally
            {
                // Emptied before it goes back, so the next Pop gets a list without old hits, even
                // if a drop function threw.
                hits.Clear();
                S.HitLists.Push(hits);
            }
        }
        if (UIModule.Instance is { } ui)
            ui.DragItem = null;
        CallWindow("OnDragEnd");
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
    }

    private void CallWindow(string hook)
    {
        if (controller is { } c && c)
            c.CallDragHook(hook, uri);
    }

    private static HitListState S => Quarnel.ClientWorld.Current.Get(static () => new HitListState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class HitListState
    {
        public readonly Stack<List<RaycastResult>> HitLists = new();
    }
}
