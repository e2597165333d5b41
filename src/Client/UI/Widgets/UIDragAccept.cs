using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>Tracks whether the pointer hovers over it during a plain copy drag; a drop on it does nothing further.</summary>
public class UIDragAccept : ScriptBehaviour, IPointerEnterHandler, IPointerExitHandler, IDropHandler
{
    public UIController? controller { get; set; }

    public bool m_isIn { get; private set; }

    public void OnPointerEnter(PointerEventData eventData) => m_isIn = true;

    public void OnPointerExit(PointerEventData eventData) => m_isIn = false;

    public void OnDrop(PointerEventData eventData)
    {
    }

    /// <summary>The sprite of the image on the object being dragged, or none.</summary>
    public Sprite? GetDropSprite(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var dragged = eventData.pointerDrag;
        if (dragged is null || !dragged)
            return null;
        var image = dragged.GetComponent<Image>();
        return image is not null && image ? image.sprite : null;
    }
}
