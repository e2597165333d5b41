using TarnEngine;
using Object = TarnEngine.Object;

namespace Quarnel.UI;

/// <summary>
/// The pool of battle-number pop-ups: clones of one template under the number root, handed out
/// last-returned first. Main thread only.
/// </summary>
public static class BattleNumberPool
{
    public const string BattleNumberTemplate = "ui/System/Battle/Num/BattleNum" + ContentPaths.TemplateSuffix;

    /// <summary>The current client world's pool.</summary>
    internal static BattleNumberPoolState State => ClientWorld.Current.Get(static () => new BattleNumberPoolState());

    private static Stack<SceneObject> NumDict => State.Pooled;

    /// <summary>Where numbers live; made on first use and again when destroyed.</summary>
    public static Func<Transform> NumRootSource => State.NumRootSource;

    private static Func<Object?> TemplateSource => State.TemplateSource;

    /// <summary>Raised after <see cref="ClearNum"/>: holders of numbers drop them, they are destroyed.</summary>
    public static event Action? NumCleared
    {
        add => State.NumCleared += value;
        remove => State.NumCleared -= value;
    }

    public static int PooledCount => NumDict.Count;

    /// <summary>Passes a number to the callback before returning: the last one given back, else a new clone.</summary>
    public static void GetNum(Action<SceneObject?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        while (NumDict.Count > 0)
        {
            var pooled = NumDict.Pop();
            if (pooled != null)
            {
                callback(pooled);
                return;
            }
        }
        var template = TemplateSource();
        if (template == null)
        {
            callback(null);
            return;
        }
        var copy = Object.Instantiate(template);
        var clone = copy as SceneObject ?? (copy as Component)?.sceneObject;
        clone?.transform.SetParent(NumRootSource(), true);
        callback(clone);
    }

    /// <summary>Hides the number by scale and keeps it for the next <see cref="GetNum"/>. Numbers already cleared away are ignored.</summary>
    public static void GiveNum(SceneObject? num)
    {
        if (num == null || num.transform.parent != NumRootSource())
            return;
        num.transform.localScale = Vector3.zero;
        NumDict.Push(num);
    }

    /// <summary>Destroys every number, in use or pooled, and empties the pool.</summary>
    public static void ClearNum()
    {
        var root = NumRootSource();
        for (var i = root.childCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            // Detached at once: a number given back before the end-of-frame destroy is not pooled again.
            child.SetParent(null, true);
            Object.Destroy(child.sceneObject);
        }
        NumDict.Clear();
        State.NumCleared?.Invoke();
    }

    internal static Transform DefaultNumRoot()
    {
        var state = State;
        if (state.NumRoot == null)
            state.NumRoot = new SceneObject("NumRoot").transform;
        return state.NumRoot;
    }

    internal static Object? LoadTemplate()
    {
        var loader = State.Loader ??= LoaderFactory.LoadObject(BattleNumberTemplate, LoaderMode.Sync, null);
        return loader.IsSuccess ? loader.Asset : null;
    }
}
