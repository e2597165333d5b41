namespace TarnEngine.EventSystems;

/// <summary>The dragging pointer was released; comes after the drop.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
