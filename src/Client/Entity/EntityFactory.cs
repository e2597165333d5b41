using Quarnel.UI;
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;
using Object = TarnEngine.Object;

namespace Quarnel.Entity;

/// <summary>
/// The registry of script-managed entities, keyed by the ids the scripts choose. Holds the entity objects
/// under one root and the ids of each group in creation order. Every static member works on
/// <see cref="Instance"/>. Main thread only.
/// </summary>
[LuaClass]
public sealed class EntityFactory
{
    private const string RootName = "EntityRoot";

    public static EntityFactory? Instance
    {
        get => ClientWorld.Current.Find<EntityFactory>();
        set => ClientWorld.Current.Set(value);
    }

    [LuaIgnore]
    public Dictionary<int, SceneObject> EntityDict { get; } = [];

    /// <summary>Group name to the ids created in it; may hold ids that are no longer registered.</summary>
    [LuaIgnore]
    public Dictionary<string, List<int>> EntityGroup { get; } = [];

    private static EntityFactory Registry =>
        Instance ?? throw new InvalidOperationException("The entity registry does not exist yet; the start-up object creates EntityFactory.Instance.");

    /// <summary>
    /// Creates the entity object "name id" under the root with its controller. An id in use is released
    /// in full first, so the old entity's callbacks, HUD label and group entry go with it.
    /// </summary>
    public static EntityController CreateEntity(int entityID, string name, string groupName)
    {
        var registry = Registry;
        groupName ??= "";
        ReleaseEntity(entityID);
        var go = new SceneObject($"{name} {entityID}");
        go.transform.SetParent(GetRoot(), false);
        var controller = go.AddComponent<EntityController>();
        controller.groupName = groupName;
        controller.entityId = entityID;
        registry.EntityDict[entityID] = go;
        if (!registry.EntityGroup.TryGetValue(groupName, out var ids))
            registry.EntityGroup[groupName] = ids = [];
        ids.Add(entityID);
        return controller;
    }

    /// <summary>Releases one entity without raising its script events; an unregistered id does nothing.</summary>
    public static void ReleaseEntity(int entityID)
    {
        var registry = Instance;
        if (registry is null || !registry.EntityDict.Remove(entityID, out var go) || go == null)
            return;
        var controller = go.GetComponent<EntityController>();
        if (controller != null)
        {
            controller.ClearDelegate();
            if (controller.LogoID != 0)
            {
                UIModule.DestroyUI(controller.LogoID);
                controller.LogoID = 0;
            }
            if (controller.groupName.Length > 0 && registry.EntityGroup.TryGetValue(controller.groupName, out var ids))
                ids.Remove(entityID);
        }
        Object.Destroy(go);
    }

    /// <summary>Releases the group's entities newest first and forgets the group.</summary>
    public static void ReleaseEntities(string groupName)
    {
        var registry = Instance;
        if (registry is null || groupName is null || !registry.EntityGroup.TryGetValue(groupName, out var ids))
            return;
        for (int i = ids.Count - 1; i >= 0; i--)
        {
            if (i < ids.Count)
                ReleaseEntity(ids[i]);
        }
        registry.EntityGroup.Remove(groupName);
    }

    public static SceneObject? GetEntity(int entityID) =>
        Instance is not null && Instance.EntityDict.TryGetValue(entityID, out var go) && go != null ? go : null;

    /// <summary>Puts the entity and every object below it, inactive ones too, on the named layer; unknown ids and names change nothing.</summary>
    public static void SetEntityLayer(int entityID, string layer)
    {
        var go = GetEntity(entityID);
        int number = LayerMask.NameToLayer(layer);
        if (go == null || (uint)number > 31)
            return;
        SetLayerDeep(go.transform, number);
    }

    public static void SetEntityPosition(int entityId, float x, float y, float z) =>
        Require(entityId).transform.position = new Vector3(x, y, z);

    public static void GetEntityPosition(int entityId, out float x, out float y, out float z) =>
        (x, y, z) = Split(Require(entityId).transform.position);

    public static void GetEntityTransformForward(int entityId, out float x, out float y, out float z) =>
        (x, y, z) = Split(Require(entityId).transform.forward);

    public static void GetEntityTransformRight(int entityId, out float x, out float y, out float z) =>
        (x, y, z) = Split(Require(entityId).transform.right);

    public static void SetEntityRotation(int entityId, float x, float y, float z) =>
        Require(entityId).transform.rotation = Quaternion.Euler(x, y, z);

    /// <summary>
    /// Binds the first active joystick under <paramref name="controller"/> to the entity's <see cref="PlayerMove"/>
    /// with the scripts' walk and idle callbacks. The id is checked first, so an unknown id leaves the
    /// joystick slot alone; binding again replaces the component's listeners instead of adding a second set.
    /// </summary>
    public static void SetMoveController(SceneObject controller, int entityId, Action<float, float, float>? moveFunc, Action? idleFunc)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var go = Require(entityId);
        var stick = controller.GetComponentInChildren<VirtualJoystick>();
        if (stick == null)
            return;
        TouchDelegate.touchJoystick = stick;
        var move = LuaEngine.Util.VeskAddComponent<PlayerMove>(go);
        move.walkLuaFunc = moveFunc;
        move.idleFunc = idleFunc;
        stick.onMove.RemoveListener(move.MoveHandler);
        stick.onMoveStart.RemoveListener(move.MoveStartHandler);
        stick.onMoveEnd.RemoveListener(move.MoveEndHandler);
        stick.onMove.AddListener(move.MoveHandler);
        stick.onMoveStart.AddListener(move.MoveStartHandler);
        stick.onMoveEnd.AddListener(move.MoveEndHandler);
    }

    /// <summary>Unbinds the joystick in the slot from every listener and empties the slot; the entity keeps its <see cref="PlayerMove"/>.</summary>
    public static void RemoveMoveController(int entityId, bool forceReleaseJoystick)
    {
        if (forceReleaseJoystick)
            TouchDelegate.ForceReleaseJoystick();
        var stick = TouchDelegate.touchJoystick;
        if (stick == null)
            return;
        stick.onMove.RemoveAllListeners();
        stick.onMoveStart.RemoveAllListeners();
        stick.onMoveEnd.RemoveAllListeners();
        TouchDelegate.touchJoystick = null;
    }

    /// <summary>Activates or deactivates the root, and with it every entity.</summary>
    public static void Enable(bool enabled) => GetRoot().sceneObject.SetActive(enabled);

    /// <summary>The root of every entity, made again when it was destroyed.</summary>
    [LuaIgnore]
    public static Transform GetRoot()
    {
        if (S._entityRoot == null)
        {
            var root = new SceneObject(RootName);
            S._entityRoot = root.transform;
        }
        return S._entityRoot;
    }

    [LuaIgnore]
    public static void ApplyEntityGameQuality() => ForEachModel(static aux => aux.ApplyGameQuality());

    [LuaIgnore]
    public static void SetPlayersShadowOff() => ForEachModel(static aux => aux.SetPlayerShadowOff());

    [LuaIgnore]
    public static void SetPlayersShadowOnly() => ForEachModel(static aux => aux.SetPlayerShadowOnly());

    [LuaIgnore]
    public static void ResetPlayersShadowType() => ForEachModel(static aux => aux.ResetPlayerShadowType());

    private static void ForEachModel(Action<ModelAux> action)
    {
        if (Instance is null)
            return;
        foreach (var go in Instance.EntityDict.Values)
        {
            if (go == null)
                continue;
            var aux = go.GetComponentInChildren<ModelAux>(true);
            if (aux != null)
                action(aux);
        }
    }

    internal static void SetLayerDeep(Transform t, int layer)
    {
        t.sceneObject.layer = layer;
        for (int i = 0; i < t.childCount; i++)
            SetLayerDeep(t.GetChild(i), layer);
    }

    private static SceneObject Require(int entityId) =>
        GetEntity(entityId) ?? throw new ArgumentException($"No entity is registered with id {entityId}.", nameof(entityId));

    private static (float, float, float) Split(Vector3 v) => (v.x, v.y, v.z);

    private static EntityRootState S => Quarnel.ClientWorld.Current.Get(static () => new EntityRootState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class EntityRootState
    {
        public Transform? _entityRoot;
    }
}
