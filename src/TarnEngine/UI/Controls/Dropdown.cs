/*
 * Keeps a list of options and the index of the chosen one, mirrors that choice in a caption, and
 * builds a temporary popup for changing it. Show clones the template, makes one toggle per option
 * and lays a screen-wide blocker beneath. A toggle leads through OnSelectItem to the value setter
 * and then Hide, while a click on the blocker goes straight to Hide. Both popup and blocker exist
 * only while the list is open and are cleared together, with isShown reading the popup alone.
 */
using TarnEngine.EventSystems;

namespace TarnEngine.UI;

/// <summary>
/// A choice among <see cref="options"/>: the caption shows the chosen one; a click opens a popup
/// built from <see cref="template"/> (an inactive child holding one item toggle) with one item per
/// option, drawn above everything, and choosing an item (or clicking outside) closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>One option: a label and an optional picture.</summary>
    public class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string? text, Sprite? image = null)
        {
            this.text = text;
            this.image = image;
        }

        public string? text { get; set; }

        public Sprite? image { get; set; }
    }

    /// <summary>The selection-changed event of a dropdown: the new index.</summary>
    public class DropdownEvent : UIEvent<int>
    {
    }

    /// <summary>Sorting order of the open popup, above the windows.</summary>
    public const int PopupSortingOrder = 30000;

    private int valueField;
    private SceneObject? popup;
    private SceneObject? blocker;

    [SerializeField]
    public RectTransform? template { get; set; }

    [SerializeField]
    public Text? captionText { get; set; }

    [SerializeField]
    public Image? captionImage { get; set; }

    public List<OptionData> options { get; set; } = [];

    /// <summary>The option labels, as templates give them.</summary>
    [SerializeField]
    public string[] optionTexts
    {
        get => options.ConvertAll(o => o.text ?? "").ToArray();
        set
        {
            // A fresh list drops the pictures of the former options, and null counts as no labels.
            // The chosen index stays, so the caption goes blank if it now lies past the end.
            options = [];
            foreach (var t in value ?? [])
                options.Add(new OptionData(t));
            RefreshShownValue();
        }
    }

    public DropdownEvent onValueChanged { get; set; } = new();

    [SerializeField]
    public int value
    {
        get => valueField;
        set => Set(value, true);
    }

    public bool isShown => popup is not null && popup;

    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int input, bool notify)
    {
        // Brings the index into the list: with three options, 7 becomes 2 and -1 becomes 0. The
        // empty list is handled apart because Math.Clamp throws when its maximum (-1 here) is
        // below its minimum.
        var v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (v == valueField && options.Count > 0)
        {
            // Choosing the same index again raises no event, but the caption is still redrawn
            // because the option behind it may have changed.
            RefreshShownValue();
            return;
        }
        valueField = v;
        RefreshShownValue();
        if (notify)
            onValueChanged.Invoke(valueField);
    }

    public void AddOptions(List<string> labels)
    {
        ArgumentNullException.ThrowIfNull(labels);
        foreach (var l in labels)
            options.Add(new OptionData(l));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        options.AddRange(list);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Writes the field directly, so clearing raises no onValueChanged.
        valueField = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // An index outside the list gives no option, which empties the caption and turns its
        // picture off instead of throwing.
        var option = valueField >= 0 && valueField < options.Count ? options[valueField] : null;
        if (captionText is not null)
            captionText.text = option?.text ?? string.Empty;
        if (captionImage is not null)
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
            Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Opens the popup; nothing without a template holding a toggle, or while not interactable.</summary>
    public void Show()
    {
        if (isShown || !IsActive() || !IsInteractable() || template is null)
            return;
        var rootCanvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (rootCanvas is null)
            return;
        var list = Object.Instantiate(template.sceneObject, template.parent, false);
        list.name = "Dropdown List";
        // The template and its item may be inactive, and the clone is not switched on yet, so the
        // search must include inactive objects.
        var prototype = list.GetComponentInChildren<Toggle>(includeInactive: true);
        if (prototype is null)
        {
            EngineLog.LogError($"The dropdown template of '{name}' has no item toggle.");
            // Neither popup nor blocker is set yet, so isShown stays false and a later Show can
            // try again.
            Object.DestroyImmediate(list);
            return;
        }
        list.SetActive(true);
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = PopupSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() is null)
            list.AddComponent<GraphicRaycaster>();
        blocker = CreateBlocker(rootCanvas);
        popup = list;

        var itemRect = (RectTransform)prototype.transform;
        var itemParent = itemRect.parent as RectTransform;
        float height = itemRect.rect.height;
        for (int i = 0; i < options.Count; i++)
        {
            var item = Object.Instantiate(prototype.sceneObject, itemParent, false);
            item.name = $"Item {i}: {options[i].text}";
            item.SetActive(true);
            var toggle = item.GetComponent<Toggle>()!;
            // Marks the current choice before the listener is added and without an event, so
            // opening the list does not count as choosing.
            toggle.SetIsOnWithoutNotify(i == valueField);
            if (item.GetComponentInChildren<Text>() is { } label)
                label.text = options[i].text ?? string.Empty;
            // The lambda needs its own copy: a for loop has a single i, which would equal
            // options.Count by the time an item is clicked.
            int index = i;
            // The toggle's new state is ignored, so clicking the item already chosen, which may
            // switch it off, closes the popup too.
            toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
            if (itemParent is not null && itemParent.GetComponent<LayoutGroup>() is null)
            {
                var rt = (RectTransform)item.transform;
                // Stacks the rows downwards from the prototype's place when no LayoutGroup does
                // it: with a height of 20, item 2 sits 40 lower.
                rt.anchoredPosition = itemRect.anchoredPosition - new Vector2(0f, height * i);
            }
        }
        // Hidden only after the loop has cloned it, so it does not show as an extra row; each
        // clone was activated on its own.
        prototype.sceneObject.SetActive(false);
        // A content of fixed height (a scroll view's) grows to hold the items; a stretched one is left as laid out.
        if (itemParent is not null && itemParent != list.transform && itemParent.anchorMin.y == itemParent.anchorMax.y)
        {
            var size = itemParent.sizeDelta;
            // With equal vertical anchors sizeDelta.y is the height itself, so five options of 20
            // give 100.
            size.y = height * options.Count;
            itemParent.sizeDelta = size;
        }
    }

    /// <summary>Closes the popup.</summary>
    public void Hide()
    {
        if (popup is not null)
            Object.Destroy(popup);
        if (blocker is not null)
            Object.Destroy(blocker);
        // Clearing the references makes isShown false at once, so Show can open a new list.
        popup = null;
        blocker = null;
        Select();
    }

    private void OnSelectItem(int index)
    {
        if (!isShown)
            return;
        // Listeners of onValueChanged run here, before the popup closes. Hide tolerates null
        // references, so it still works if a listener disabled the dropdown meanwhile.
        value = index;
        Hide();
    }

    /// <summary>A screen-wide catcher under the popup: a click outside the popup closes it.</summary>
    private SceneObject CreateBlocker(Canvas rootCanvas)
    {
        var so = new SceneObject("Blocker", typeof(RectTransform)) { layer = sceneObject.layer };
        so.transform.SetParent(rootCanvas.transform, false);
        var rt = (RectTransform)so.transform;
        // Anchors at opposite corners with a zero sizeDelta make the blocker fill the root canvas
        // at whatever size it has.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        var canvas = so.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        // One below the popup, so items are hit before the blocker, yet above canvases with lower
        // sorting orders.
        canvas.sortingOrder = PopupSortingOrder - 1;
        so.AddComponent<GraphicRaycaster>();
        so.AddComponent<RaycastArea>();
        so.AddComponent<Button>().onClick.AddListener(Hide);
        return so;
    }

    protected override void OnDisable()
    {
        // Cleans up without Hide, which would also select a control that is being disabled. The
        // blocker sits under the root canvas, so it would otherwise outlive this object's
        // deactivation and keep catching clicks.
        if (isShown)
        {
            Object.Destroy(popup);
            Object.Destroy(blocker);
            popup = blocker = null;
        }
        base.OnDisable();
    }
}
