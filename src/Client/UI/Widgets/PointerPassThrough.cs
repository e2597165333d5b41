using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>Hands a click on to the objects under the pointer below the one that took it.</summary>
internal static class PointerPassThrough
{
    private static readonly List<RaycastResult> Hits = [];

    /// <summary>
    /// Delivers the click to every object of the full hit test, in its order, except the current hit and
    /// <paramref name="alsoSkip"/>; only to the first of them when <paramref name="onlyOnce"/>.
    /// </summary>
    public static void Click(PointerEventData eventData, SceneObject? alsoSkip, bool onlyOnce)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (EventSystem.current is not { } es || es == null)
            return;
        var current = eventData.pointerCurrentRaycast.sceneObject;
        Hits.Clear();
        es.RaycastAll(eventData, Hits);
        try
        {
            foreach (var hit in Hits)
            {
                var so = hit.sceneObject;
                if (so is null || so == null || so == current || (alsoSkip is not null && so == alsoSkip))
                    continue;
                ExecuteEvents.Execute(so, eventData, ExecuteEvents.pointerClickHandler);
                if (onlyOnce)
                    break;
            }
        }
        finally
        {
            Hits.Clear();
        }
    }
}
