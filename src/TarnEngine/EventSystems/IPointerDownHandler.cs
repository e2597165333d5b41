namespace TarnEngine.EventSystems;

/// <summary>A pointer was pressed over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
