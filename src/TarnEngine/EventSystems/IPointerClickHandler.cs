namespace TarnEngine.EventSystems;

/// <summary>Pressed and released over the same object; <see cref="PointerEventData.dragging"/> tells whether it moved past the drag threshold.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
