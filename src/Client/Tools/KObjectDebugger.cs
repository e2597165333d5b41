using System.Collections;
using System.Globalization;
using TarnEngine;

namespace Quarnel;

/// <summary>
/// Gives a watched object a scene object of its own in the debug tree, named after the object's current
/// text. Only in the editor's play mode: this desktop player has no editor, so everywhere else every
/// operation returns at once.
/// </summary>
public class KObjectDebugger : KBehaviour
{
    public const string ContainerName = "KObjectDebugger";

    public static Dictionary<object, KObjectDebugger> Cache => S.Cache;

    public object? WatchObject;
    public List<string> DebugStrs = [];
    private SceneObject? _cacheSceneObject;

    /// <summary>True while running inside the engine's editor in play mode (never, in this player).</summary>
    public static bool IsEditorPlayMode
    {
        get => S.IsEditorPlayMode;
        internal set => S.IsEditorPlayMode = value;
    }

    public static void CreateDebugObject(object obj)
    {
        if (!IsEditorPlayMode || IsApplicationQuited)
            return;
        KAsync.AddMainThreadCall(() =>
        {
            var holder = new SceneObject(string.Format(CultureInfo.InvariantCulture, "{0}-{1}", obj, obj.GetType().FullName));
            var debugger = holder.AddComponent<KObjectDebugger>();
            debugger.WatchObject = obj;
            KDebuggerObjectTool.SetParent(ContainerName, obj.GetType().Name, holder);
            Cache[obj] = debugger;
        });
    }

    public static void RemoveDebugObject(object obj)
    {
        if (!IsEditorPlayMode || IsApplicationQuited)
            return;
        KAsync.AddMainThreadCall(() =>
        {
            if (Cache.TryGetValue(obj, out var debugger) && debugger != null)
                TarnEngine.Object.Destroy(debugger.sceneObject);
        });
    }

    protected override void Awake()
    {
        if (!IsEditorPlayMode)
            return;
        _cacheSceneObject = sceneObject;
        if (S.GlobalDebugCoroutine is null && AppEngine.EngineInstance != null)
            S.GlobalDebugCoroutine = AppEngine.EngineInstance.StartRoutine(Sweep());
    }

    /// <summary>One entry a frame: drop debuggers whose object is gone, rename the others after their object's text.</summary>
    private static IEnumerator Sweep()
    {
        while (true)
        {
            if (Cache.Count == 0)
            {
                yield return null;
                continue;
            }
            foreach (var (_, debugger) in new Dictionary<object, KObjectDebugger>(Cache, ReferenceEqualityComparer.Instance))
            {
                if (debugger != null && debugger._cacheSceneObject != null)
                {
                    if (debugger.WatchObject is null)
                        TarnEngine.Object.Destroy(debugger._cacheSceneObject);
                    else if (debugger._cacheSceneObject.name != debugger.WatchObject.ToString())
                        debugger._cacheSceneObject.name = debugger.WatchObject.ToString() ?? string.Empty;
                }
                yield return null;
            }
        }
    }

    private static DebuggerState S => Quarnel.ClientWorld.Current.Get(static () => new DebuggerState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class DebuggerState
    {
        public readonly Dictionary<object, KObjectDebugger> Cache = new(ReferenceEqualityComparer.Instance);
        public Routine? GlobalDebugCoroutine;
        public bool IsEditorPlayMode;
    }
}
