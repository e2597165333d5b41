using System.Globalization;
using LuaEngine;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;
using Object = TarnEngine.Object;

namespace Quarnel.Entity;

/// <summary>
/// Makes and removes the scripts' trigger volumes: one object "Trigger_id" per id, with its
/// <see cref="TriggerSeed"/>, on the trigger layer under one root. Main thread only.
/// </summary>
[LuaClass]
public sealed class TriggerFactory
{
    private const string RootName = "TriggerRoot";
    private const float CapsuleHeight = 3f;

    private static TriggerState State => ClientWorld.Current.Get(static () => new TriggerState());

    private static Dictionary<int, SceneObject> mTriggerMap => State.Triggers;

    public static void Enable(bool enabled) => GetRoot().sceneObject.SetActive(enabled);

    /// <summary>Adds a further capsule trigger of radius <paramref name="r"/> and height 3 to the id's object and moves it to <paramref name="pos"/>.</summary>
    public static void AddTrigger(int triggerID, Vector3 pos, int r)
    {
        var go = getTrigger(triggerID);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.radius = r;
        capsule.height = CapsuleHeight;
        go.transform.position = pos;
    }

    /// <summary>Reshapes the id's one box trigger, turned <paramref name="dir"/> degrees about the vertical, at <paramref name="pos"/>.</summary>
    public static void AddBoxTrigger(int triggerID, Vector3 pos, Vector3 size, int dir)
    {
        var go = getTrigger(triggerID);
        var box = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        go.transform.rotation = Quaternion.Euler(0f, dir, 0f);
        go.transform.position = pos;
    }

    /// <summary>Makes or reuses the id's object at <paramref name="pos"/> without a collider; size and direction are not used.</summary>
    public static void AddMessTrigger(int triggerID, Vector3 pos, Vector3 size, int dir) => getTrigger(triggerID).transform.position = pos;

    public static void DelTrigger(int triggerID)
    {
        if (mTriggerMap.Remove(triggerID, out var go) && go != null)
            Object.Destroy(go);
    }

    /// <summary>The root of every trigger object, made again when it was destroyed.</summary>
    [LuaIgnore]
    public static Transform GetRoot()
    {
        if (State.Root == null)
            State.Root = new SceneObject(RootName).transform;
        return State.Root;
    }

    /// <summary>The id's trigger object, made with its seed on the trigger layer under the root when missing.</summary>
    [LuaIgnore]
    public static SceneObject getTrigger(int triggerID)
    {
        if (mTriggerMap.TryGetValue(triggerID, out var go) && go != null)
            return go;
        go = new SceneObject("Trigger_" + triggerID.ToString(CultureInfo.InvariantCulture)) { layer = GameConst.TriggerLayer };
        var seed = go.AddComponent<TriggerSeed>();
        seed.TriggerID = triggerID;
        seed.IsDynamic = true;
        go.transform.SetParent(GetRoot(), false);
        mTriggerMap[triggerID] = go;
        return go;
    }
}
