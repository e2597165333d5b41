/*
 * Reduces the interactable flags, the pointer flags and the selection flag to one state and shows
 * it on the target graphic as a tint or a sprite. Event handlers change a flag and call
 * RefreshState, which works the state out afresh through currentSelectionState. Selecting goes
 * through the event system; hasSelection follows in OnSelect and OnDeselect, or is picked up in
 * OnEnable. Canvas groups are polled in Update, and derived controls use MayDrag to gate their
 * pointer input.
 */
using TarnEngine.EventSystems;

namespace TarnEngine.UI;

/// <summary>
/// The base of interactive controls: an interactable flag (also switched off by a canvas group
/// above), the pointer and selection state, and the look of each state on the target graphic.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
    }

    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    private bool interactableField = true;
    /// <summary>
    /// Cached result of the walk up the parents, renewed in OnEnable and Update, so IsInteractable
    /// can lag behind a group change until the next Update.
    /// </summary>
    private bool groupsAllowInteraction = true;
    private bool isPointerInside;
    private bool isPointerDown;
    private bool hasSelection;

    [SerializeField]
    public bool interactable
    {
        get => interactableField;
        set
        {
            if (interactableField == value)
                return;
            // Stored before the deselection below, so a refresh triggered by OnDeselect already
            // sees the control as disabled.
            interactableField = value;
            if (!value && EventSystem.current is { } es && es.currentSelectedObject == sceneObject)
                es.SetSelectedObject(null);
            RefreshState();
        }
    }

    [SerializeField]
    public Graphic? targetGraphic { get; set; }

    /// <summary>
    /// Like the colours and sprites below, this is a plain property: a new value shows only when
    /// RefreshState next runs.
    /// </summary>
    [SerializeField]
    public Transition transition { get; set; } = Transition.ColorTint;

    [SerializeField]
    public Color normalColor { get; set; } = Color.white;

    [SerializeField]
    public Color highlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    [SerializeField]
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    [SerializeField]
    public Color selectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    [SerializeField]
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    [SerializeField]
    public Sprite? highlightedSprite { get; set; }

    [SerializeField]
    public Sprite? pressedSprite { get; set; }

    [SerializeField]
    public Sprite? selectedSprite { get; set; }

    [SerializeField]
    public Sprite? disabledSprite { get; set; }

    /// <summary>The target graphic when it is an image.</summary>
    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>Whether the control takes input now: its own flag and every canvas group above allow it.</summary>
    public virtual bool IsInteractable() => interactableField && groupsAllowInteraction;

    /// <summary>Whether a pointer event may drive the control's value: it is live and interactable, and the button is the left one.</summary>
    protected bool MayDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        return IsActive() && IsInteractable() && eventData.button == InputButton.Left;
    }

    protected SelectionState currentSelectionState
    {
        // The order of the tests is the priority. A selected control under the pointer shows
        // Pressed while held and Selected after release, not Highlighted. Disabled hides the other
        // flags without clearing them, so a control blocked by a group can return to Selected when
        // the group allows it again.
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (isPointerDown)
                return SelectionState.Pressed;
            if (hasSelection)
                return SelectionState.Selected;
            if (isPointerInside)
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this control the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // A request made while the event system is already changing its selection is dropped, not
        // queued.
        if (es is null || es.alreadySelecting)
            return;
        es.SetSelectedObject(sceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Other buttons are ignored here and in OnPointerUp alike, so releasing the right button
        // does not end a left press.
        if (eventData.button != InputButton.Left)
            return;
        if (IsInteractable() && EventSystem.current is { } es)
            es.SetSelectedObject(sceneObject, eventData);
        // Recorded even when the control is not interactable; it then shows Disabled, and turns to
        // Pressed if it becomes interactable while still held.
        isPointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Left)
            return;
        isPointerDown = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        // The press flag is left alone, so a control held down while the pointer slides off still
        // shows Pressed until the button is released.
        isPointerInside = false;
        RefreshState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        RefreshState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        RefreshState();
    }

    protected override void Awake()
    {
        // Looks for a graphic only when none was assigned. The result may still be null, in which
        // case RefreshState paints nothing.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        groupsAllowInteraction = ParentGroupAllowsInteraction();
        // OnDisable clears the flag but not the event system's selection, so an object that is
        // still selected gets its flag back here without waiting for OnSelect.
        if (EventSystem.current is { } es && es.currentSelectedObject == sceneObject)
            hasSelection = true;
        RefreshState();
    }

    protected override void OnDisable()
    {
        // Without these resets, a control disabled in mid-press could come back looking pressed or
        // highlighted.
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        RefreshState();
    }

    /// <summary>Canvas groups change without notice; the state is checked once per frame.</summary>
    protected override void Update()
    {
        // An override of Update must call this one, or group changes go unnoticed until the
        // control is next enabled.
        bool allowed = ParentGroupAllowsInteraction();
        if (allowed != groupsAllowInteraction)
        {
            groupsAllowInteraction = allowed;
            RefreshState();
        }
    }

    private bool ParentGroupAllowsInteraction()
    {
        // Starts at the control's own object and goes up to the root. The first active group that
        // forbids interaction ends the walk with false; one that allows it and ignores its parents
        // ends it with true. So a control in such a group stays usable inside a panel whose own
        // group is not interactable. Inactive groups are skipped, and with no groups the answer is
        // true.
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            for (int i = 0; i < so.componentCount; i++)
            {
                if (so.ComponentAt(i) is CanvasGroup { isActiveAndEnabled: true } g)
                {
                    if (!g.interactable)
                        return false;
                    if (g.ignoreParentGroups)
                        return true;
                }
            }
        }
        return true;
    }

    private void RefreshState()
    {
        // Flags may change while the control is inactive; OnEnable paints the resulting state
        // later.
        if (!isActiveAndEnabled)
            return;
        var state = currentSelectionState;
        switch (transition)
        {
            case Transition.ColorTint:
                targetGraphic?.canvasRenderer.SetColor(state switch
                {
                    SelectionState.Highlighted => highlightedColor,
                    SelectionState.Pressed => pressedColor,
                    SelectionState.Selected => selectedColor,
                    SelectionState.Disabled => disabledColor,
                    _ => normalColor,
                });
                break;
            case Transition.SpriteSwap:
                if (image is { } img)
                {
                    // Normal, or a state with no sprite assigned, sets null and so removes the
                    // override.
                    img.overrideSprite = state switch
                    {
                        SelectionState.Highlighted => highlightedSprite,
                        SelectionState.Pressed => pressedSprite,
                        SelectionState.Selected => selectedSprite,
                        SelectionState.Disabled => disabledSprite,
                        _ => null,
                    };
                }
                break;
        }
    }
}
