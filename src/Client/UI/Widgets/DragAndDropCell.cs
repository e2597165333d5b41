using TarnEngine;
using TarnEngine.EventSystems;
using VeskFramework.EffectSystem;

namespace Quarnel.UI;

/// <summary>
/// A cell that takes dropped <see cref="DragAndDropItem"/>s, swapping with the item it holds, and plays a
/// hover highlight while an item is dragged over it.
/// </summary>
public class DragAndDropCell : ScriptBehaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    private readonly DragAndDropItem.DragEvent onStart, onEnd;
    private LazyEffectPlayer? effPlayer;

    public DragAndDropCell()
    {
        onStart = _ => SetItemRaycast(false);
        onEnd = _ => SetItemRaycast(true);
    }

    /// <summary>The hover highlight's effect; none when empty.</summary>
    [SerializeField]
    public string? SelectedEffect { get; set; }

    protected override void OnEnable()
    {
        DragAndDropItem.OnItemDragStartEvent += onStart;
        DragAndDropItem.OnItemDragEndEvent += onEnd;
    }

    protected override void OnDisable()
    {
        DragAndDropItem.OnItemDragStartEvent -= onStart;
        DragAndDropItem.OnItemDragEndEvent -= onEnd;
    }

    /// <summary>The item in the cell stays out of hit tests during a drag, so that drops reach the cell.</summary>
    private void SetItemRaycast(bool on) => GetItem()?.MakeRaycast(on);

    public virtual void OnDrop(PointerEventData eventData)
    {
        var dragged = DragAndDropItem.draggedItem;
        var source = DragAndDropItem.sourceCell;
        if (dragged is not null && source is not null && source != null && source != this)
        {
            if (GetItem() is { } current)
                source.PlaceItem(current.sceneObject);
            PlaceItem(dragged.sceneObject);
            dragged.transform.localScale = Vector3.one;
            DragAndDropItem.ClearDragged();
        }
        StopHighlight();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        if (DragAndDropItem.draggedItem is not null && !string.IsNullOrEmpty(SelectedEffect))
            effPlayer = UIModule.PlayUIEffect(sceneObject, SelectedEffect);
    }

    public virtual void OnPointerExit(PointerEventData eventData) => StopHighlight();

    private void StopHighlight()
    {
        if (effPlayer is not null && effPlayer != null)
            effPlayer.StopEffect();
        effPlayer = null;
    }

    /// <summary>Destroys what the cell holds, then puts the object in it.</summary>
    public void PlaceItem(SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var old in GetComponentsInChildren<DragAndDropItem>())
        {
            if (old.sceneObject != item)
                TarnEngine.Object.Destroy(old.sceneObject);
        }
        item.transform.SetParent(transform, false);
        item.transform.localPosition = Vector3.zero;
        item.GetComponent<DragAndDropItem>()?.MakeRaycast(true);
    }

    public void RemoveItem()
    {
        foreach (var item in GetComponentsInChildren<DragAndDropItem>())
            TarnEngine.Object.Destroy(item.sceneObject);
    }

    /// <summary>The first item below the cell, or none.</summary>
    public DragAndDropItem? GetItem()
    {
        var item = GetComponentInChildren<DragAndDropItem>();
        return item is not null && item != null ? item : null;
    }

    public static void SwapItems(DragAndDropCell first, DragAndDropCell second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        var a = first.GetItem();
        var b = second.GetItem();
        Move(a, second);
        Move(b, first);
    }

    private static void Move(DragAndDropItem? item, DragAndDropCell cell)
    {
        if (item is null)
            return;
        item.transform.SetParent(cell.transform, false);
        item.transform.localPosition = Vector3.zero;
    }
}
