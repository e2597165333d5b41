using TarnEngine;
using TarnEngine.EventSystems;

namespace Quarnel.UI;

/// <summary>Forwards the drag of its object ("OnBeginDrag", "OnDrag", "OnEndDrag") to one replaceable callback while enabled.</summary>
public class DragHandler : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<string, PointerEventData>? Callback { get; set; }

    public void OnBeginDrag(PointerEventData eventData) => Send("OnBeginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => Send("OnDrag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Send("OnEndDrag", eventData);

    private void Send(string name, PointerEventData eventData)
    {
        if (isActiveAndEnabled)
            Callback?.Invoke(name, eventData);
    }
}
