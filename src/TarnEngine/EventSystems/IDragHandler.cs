namespace TarnEngine.EventSystems;

/// <summary>The dragging pointer moved.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
