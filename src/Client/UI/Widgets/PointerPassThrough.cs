using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>Hands a pointer event on to the objects under the pointer below the one that took it.</summary>
internal static class PointerPassThrough
{
    // One list per delivery in progress: a receiver may pass its own event on while this one is delivered.

    // Objects a passed-on event is being delivered to: a receiver that passes the event on again must not hand
    // it back to itself or to an object above it in the chain, or two stacked pass-through controls recurse forever.

    /// <summary>
    /// Delivers the event with the handler kind of <paramref name="functor"/> to every object of the full hit
    /// test, in its order, except the current hit and <paramref name="alsoSkip"/>; only to the first of them
    /// when <paramref name="onlyOnce"/>.
    /// </summary>
    public static void PassOn<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> functor, SceneObject? alsoSkip, bool onlyOnce)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (EventSystem.current is not { } es || es == null)
            return;
        var current = eventData.pointerCurrentRaycast.sceneObject;
        var hits = S.HitLists.Count > 0 ? S.HitLists.Pop() : [];
        try
        {
            es.RaycastAll(eventData, hits);
            foreach (var hit in hits)
            {
                var so = hit.sceneObject;
                if (so is null || so == null || so == current || (alsoSkip is not null && so == alsoSkip) || S.Receiving.Contains(so))
                    continue;
                S.Receiving.Add(so);
                try
                {
                    ExecuteEvents.Execute(so, eventData, functor);
                }
                finally
                {
                    S.Receiving.Remove(so);
                }
                if (onlyOnce)
                    break;
            }
        }
        finally
        {
            hits.Clear();
            S.HitLists.Push(hits);
        }
    }

    public static void Click(PointerEventData eventData, SceneObject? alsoSkip, bool onlyOnce) =>
        PassOn(eventData, ExecuteEvents.pointerClickHandler, alsoSkip, onlyOnce);

    private static PassThroughState S => Quarnel.ClientWorld.Current.Get(static () => new PassThroughState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class PassThroughState
    {
        public readonly Stack<List<RaycastResult>> HitLists = new();
        public readonly List<SceneObject> Receiving = [];
    }
}
