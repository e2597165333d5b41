using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Client.Tests.UI;

/// <summary>A raycast target that logs the clicks it receives by its object's name.</summary>
internal sealed class Receiver : Image, IPointerClickHandler
{
    public List<string>? log;

    public void OnPointerClick(PointerEventData eventData) => log?.Add(sceneObject.name);
}
