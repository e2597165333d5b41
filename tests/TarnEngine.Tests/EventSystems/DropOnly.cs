/*
 * Journals a drop together with the dragged object's name, which shows that pointerDrag is still
 * set then.
 */
using TarnEngine.EventSystems;

namespace TarnEngine.Tests.EventSystems;

internal sealed class DropOnly : ScriptBehaviour, IDropHandler
{
    public void OnDrop(PointerEventData eventData) => PointerLog.Journal.Add($"{name}.Drop({eventData.pointerDrag?.name})");
}
