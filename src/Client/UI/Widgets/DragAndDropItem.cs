using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// An item inside a <see cref="DragAndDropCell"/> that the player drags over the window and drops on another
/// cell. While dragged it lives under the canvas, above the cells; an item no cell took goes back to its cell.
/// </summary>
public class DragAndDropItem : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>An item's drag started or ended.</summary>
    public delegate void DragEvent(DragAndDropItem item);

    public static DragAndDropItem? draggedItem
    {
        get => S.draggedItem;
        private set => S.draggedItem = value;
    }

    public static DragAndDropCell? sourceCell
    {
        get => S.sourceCell;
        private set => S.sourceCell = value;
    }

    public static event DragEvent? OnItemDragStartEvent
    {
        add => S.OnItemDragStartEvent += value;
        remove => S.OnItemDragStartEvent -= value;
    }

    public static event DragEvent? OnItemDragEndEvent
    {
        add => S.OnItemDragEndEvent += value;
        remove => S.OnItemDragEndEvent -= value;
    }

    private Transform? canvasTrans;
    private Canvas? sortingSetterCanvas;
    private RectTransform? draggedItemRectTrans;

    protected override void Start()
    {
        var canvas = GetComponentInParent<Canvas>();
        canvasTrans = canvas?.transform;
    }

    /// <summary>Raises the item's drawing order through a sorting canvas of its own.</summary>
    public void SetSortingOrder(int order)
    {
        if (sortingSetterCanvas is null || sortingSetterCanvas == null)
        {
            sortingSetterCanvas = GetComponent<Canvas>() ?? sceneObject.AddComponent<Canvas>();
            if (GetComponent<GraphicRaycaster>() is null)
                sceneObject.AddComponent<GraphicRaycaster>();
        }
        sortingSetterCanvas.overrideSorting = true;
        sortingSetterCanvas.sortingOrder = order;
    }

    public void MakeRaycast(bool on)
    {
        if (GetComponent<Image>() is { } image)
            image.raycastTarget = on;
    }

    public void MakeVisible(bool on)
    {
        if (GetComponent<Image>() is { } image)
            image.enabled = on;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        sourceCell = GetComponentInParent<DragAndDropCell>();
        draggedItem = this;
        draggedItemRectTrans = transform as RectTransform;
        MakeRaycast(false);
        if (canvasTrans is not null && canvasTrans != null)
        {
            transform.SetParent(canvasTrans, true);
            transform.SetAsLastSibling();
        }
        S.OnItemDragStartEvent?.Invoke(this);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (draggedItem is null || draggedItemRectTrans is null)
            return;
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(draggedItemRectTrans, eventData.position, eventData.pressEventCamera, out var world))
            transform.position = world;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // No cell took it: back into the cell it came from.
        if (draggedItem is not null && sourceCell is not null && sourceCell != null)
        {
            transform.SetParent(sourceCell.transform, true);
            transform.localPosition = Vector3.zero;
            transform.localScale = Vector3.one;
        }
        if (draggedItem is not null)
            MakeRaycast(true);
        S.OnItemDragEndEvent?.Invoke(this);
        draggedItemRectTrans = null;
        draggedItem = null;
        sourceCell = null;
    }

    /// <summary>A drop on a cell hands the item over before the end of the drag.</summary>
    internal static void ClearDragged() => draggedItem = null;

    private static DragState S => Quarnel.ClientWorld.Current.Get(static () => new DragState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class DragState
    {
        public DragEvent? OnItemDragEndEvent;
        public DragEvent? OnItemDragStartEvent;
        public DragAndDropItem? draggedItem;
        public DragAndDropCell? sourceCell;
    }
}
