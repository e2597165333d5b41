/*
 * Puts its object into the UI module's DragItem when a drag begins, moves the transform it reads
 * back from there on each drag event, and clears both at the end.
 */
using TarnEngine;
using TarnEngine.EventSystems;

namespace Quarnel.UI;

/// <summary>Drags a copy of its object on the drag canvas, following the pointer on the copy's plane.</summary>
public class UIDragTake : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? dragRT { get; private set; }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (UIModule.Instance is not { } ui)
            return;
        ui.DragItem = sceneObject;
        // Read back from the module, not taken from sceneObject; without a RectTransform it is
        // null and OnDrag does nothing.
        dragRT = ui.DragItem?.transform as RectTransform;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (dragRT is null || !dragRT)
            return;
        if (TarnEngine.UI.RectTransformUtility.ScreenPointToWorldPointInRectangle(dragRT, eventData.position, eventData.pressEventCamera, out var world))
            dragRT.position = world;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (UIModule.Instance is { } ui)
            ui.DragItem = null;
        dragRT = null;
    }
}
