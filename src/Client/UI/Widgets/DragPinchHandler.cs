using TarnEngine;
using TarnEngine.EventSystems;

namespace Quarnel.UI;

/// <summary>
/// Forwards one-finger moves ("OnDrag", the pointer's movement) and a release without any drag
/// ("OnClick", zero) to one replaceable callback while enabled.
/// </summary>
public class DragPinchHandler : ScriptBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private bool dragged;

    public Action<string, Vector2>? Callback { get; set; }

    public void OnPointerDown(PointerEventData eventData) => dragged = false;

    public void OnDrag(PointerEventData eventData)
    {
        dragged = true;
        if (isActiveAndEnabled)
            Callback?.Invoke("OnDrag", eventData.delta);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!dragged && isActiveAndEnabled)
            Callback?.Invoke("OnClick", Vector2.zero);
        dragged = false;
    }
}
