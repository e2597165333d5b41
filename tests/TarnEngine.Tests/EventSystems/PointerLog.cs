using TarnEngine.EventSystems;

namespace TarnEngine.Tests.EventSystems;

/// <summary>Records every pointer event it receives as "name.Event" in the journal of the test's flow.</summary>
internal class PointerLog : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IDropHandler, IScrollHandler
{
    // Per flow, like the current engine: test classes that use this log run in parallel.
    private static readonly AsyncLocal<List<string>> journal = new();

    public static List<string> Journal => journal.Value ??= [];

    /// <summary>Gives the calling flow an empty journal of its own.</summary>
    public static void BeginJournal() => journal.Value = [];

    public PointerEventData? Last { get; private set; }

    private void Note(string what, PointerEventData e)
    {
        Last = e;
        Journal.Add($"{name}.{what}");
    }

    public void OnPointerDown(PointerEventData eventData) => Note("Down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Note("Up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Note(eventData.dragging ? "Click(dragging)" : "Click", eventData);
    public void OnPointerEnter(PointerEventData eventData) => Note("Enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Note("Exit", eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("InitDrag", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag", eventData);
    public void OnDrag(PointerEventData eventData) => Note("Drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag", eventData);
    public void OnDrop(PointerEventData eventData) => Note("Drop", eventData);
    public void OnScroll(PointerEventData eventData) => Note("Scroll", eventData);
}
