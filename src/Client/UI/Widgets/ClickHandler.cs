using TarnEngine;
using TarnEngine.EventSystems;

namespace Quarnel.UI;

/// <summary>Forwards pointer clicks on its object to one replaceable callback while enabled.</summary>
public class ClickHandler : ScriptBehaviour, IPointerClickHandler
{
    public delegate void ClickCallback(PointerEventData eventData);

    public ClickCallback? Callback { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isActiveAndEnabled)
            Callback?.Invoke(eventData);
    }
}
