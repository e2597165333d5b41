using TarnEngine.UI;

namespace TarnEngine.EventSystems;

/// <summary>Turns the frame's input into events. The event system on the same object runs the first active one.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    protected List<RaycastResult> raycastResultCache { get; } = [];

    public EventSystem? eventSystem => GetComponent<EventSystem>();

    public abstract void Process();

    public virtual bool IsModuleSupported() => true;

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    /// <summary>The first valid hit, or an empty result.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var c in candidates)
        {
            if (c.sceneObject is not null && c.sceneObject)
                return c;
        }
        return default;
    }

    /// <summary>The nearest object that is <paramref name="a"/> or above it and also <paramref name="b"/> or above it.</summary>
    protected static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
            return null;
        for (Transform? t1 = a.transform; t1 is not null; t1 = t1.parent)
        {
            for (Transform? t2 = b.transform; t2 is not null; t2 = t2.parent)
            {
                if (t1 == t2)
                    return t1.sceneObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnterTarget"/>: objects it left get their
    /// exit, from the old target up to the common parent; objects it entered get their enter.
    /// </summary>
    protected static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnterTarget)
    {
        if (newEnterTarget is null || data.pointerEnter is null || !data.pointerEnter)
        {
            // Innermost first: the entered object and its parents, then whatever else is left hovered.
            if (data.pointerEnter is not null && data.pointerEnter)
            {
                for (Transform? t = data.pointerEnter.transform; t is not null; t = t.parent)
                {
                    if (data.hovered.Remove(t.sceneObject))
                        ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerExitHandler);
                }
            }
            for (int i = 0; i < data.hovered.Count; i++)
                ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (newEnterTarget is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == newEnterTarget)
            return;
        var commonRoot = FindCommonRoot(data.pointerEnter, newEnterTarget);
        if (data.pointerEnter is not null && data.pointerEnter)
        {
            for (Transform? t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (commonRoot is not null && commonRoot.transform == t)
                    break;
                ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.sceneObject);
            }
        }
        data.pointerEnter = newEnterTarget;
        for (Transform? t = newEnterTarget.transform; t is not null && t.sceneObject != commonRoot; t = t.parent)
        {
            ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.sceneObject);
        }
    }
}
