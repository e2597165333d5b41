using TarnEngine;
using TarnEngine.EventSystems;

namespace Quarnel.UI;

/// <summary>Forwards pointer down and up on its object ("OnPointerDown", "OnPointerUp") to one replaceable callback while enabled.</summary>
public class PressHandler : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action<string, PointerEventData>? Callback { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Send("OnPointerDown", eventData);

    public void OnPointerUp(PointerEventData eventData) => Send("OnPointerUp", eventData);

    private void Send(string name, PointerEventData eventData)
    {
        if (isActiveAndEnabled)
            Callback?.Invoke(name, eventData);
    }
}
