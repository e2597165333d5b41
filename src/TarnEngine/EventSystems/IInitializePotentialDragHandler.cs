namespace TarnEngine.EventSystems;

/// <summary>A press found a drag handler here; a drag may follow.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
