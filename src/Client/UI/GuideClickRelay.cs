using TarnEngine;
using TarnEngine.EventSystems;

namespace VeskFramework;

/// <summary>Passes clicks on an invisible click catcher of the guide overlay to the overlay.</summary>
public sealed class GuideClickRelay : ScriptBehaviour, IPointerClickHandler
{
    public Action? onClick;

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke();
}
