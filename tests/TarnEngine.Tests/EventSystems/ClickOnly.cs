/*
 * Writes the clicks, presses and releases it receives to the shared PointerLog journal as
 * "name.Event", so tests can check both who was called and in what order.
 */
using TarnEngine.EventSystems;

namespace TarnEngine.Tests.EventSystems;

/// <summary>Takes clicks and nothing else, as a button does.</summary>
internal sealed class ClickOnly : ScriptBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerClick(PointerEventData eventData) => PointerLog.Journal.Add($"{name}.Click");
    public void OnPointerDown(PointerEventData eventData) => PointerLog.Journal.Add($"{name}.Down");
    public void OnPointerUp(PointerEventData eventData) => PointerLog.Journal.Add($"{name}.Up");
}
