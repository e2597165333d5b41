using TarnEngine.EventSystems;

namespace TarnEngine.Tests.EventSystems;

/// <summary>
/// Hits every <see cref="HitBox"/> below it whose rectangle holds the point, world units being
/// screen pixels; later objects in hierarchy order are drawn on top and come first.
/// </summary>
internal sealed class RectRaycaster : BaseRaycaster
{
    private readonly List<HitBox> boxes = [];

    public int priority { get; set; } = int.MinValue;

    public override ICanvasCamera? eventCamera => null;

    public override int sortOrderPriority => priority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        boxes.Clear();
        sceneObject.GetComponentsInChildren(false, boxes);
        var hits = new List<RaycastResult>();
        for (int i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            if (box.isActiveAndEnabled && RectTransformUtility.RectangleContainsScreenPoint((RectTransform)box.transform, eventData.position))
                hits.Add(new RaycastResult { sceneObject = box.sceneObject, module = this, depth = i, screenPosition = eventData.position });
        }
        hits.Sort((a, b) => b.depth.CompareTo(a.depth));
        for (int i = 0; i < hits.Count; i++)
            resultAppendList.Add(hits[i] with { index = resultAppendList.Count });
    }
}
