using TarnEngine;
using TarnEngine.EventSystems;

namespace Quarnel.UI;

/// <summary>Lets a click on its control fall through to what lies underneath.</summary>
public class TouchPenetrate : ScriptBehaviour, IPointerClickHandler
{
    /// <summary>Only the first object below gets the click.</summary>
    [SerializeField]
    public bool PenetrateOneLayer { get; set; } = true;

    public void OnPointerClick(PointerEventData eventData) => PointerPassThrough.Click(eventData, null, PenetrateOneLayer);
}
