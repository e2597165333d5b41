namespace TarnEngine.EventSystems;

/// <summary>The pointer pressed over the object was released (wherever it is now).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
