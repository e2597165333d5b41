using TarnEngine;
using TarnEngine.Lua;
using Object = TarnEngine.Object;

namespace Quarnel.Entity;

/// <summary>
/// The registry of script-managed entities, keyed by the ids the scripts choose. Holds the entity objects
/// under one root. Every static member works on <see cref="Instance"/>. Main thread only.
/// </summary>
// Stand-in: entities fill the rest of the registry, the controller and the character component
[LuaClass]
public sealed class EntityFactory
{
    private const string RootName = "EntityRoot";

    private static Transform? _entityRoot;

    public static EntityFactory? Instance { get; set; }

    [LuaIgnore]
    public Dictionary<int, SceneObject> EntityDict { get; } = [];

    /// <summary>Creates the entity object "name id" under the root with its controller; an id in use is released first.</summary>
    public static EntityController CreateEntity(int entityID, string name, string groupName)
    {
        var registry = Instance ?? throw new InvalidOperationException("The entity registry does not exist yet; the start-up object creates EntityFactory.Instance.");
        ReleaseEntity(entityID);
        var go = new SceneObject($"{name} {entityID}");
        go.transform.SetParent(GetRoot(), false);
        var controller = go.AddComponent<EntityController>();
        controller.entityId = entityID;
        controller.groupName = groupName ?? "";
        registry.EntityDict[entityID] = go;
        return controller;
    }

    public static void ReleaseEntity(int entityID)
    {
        if (Instance is null || !Instance.EntityDict.Remove(entityID, out var go))
            return;
        if (go != null)
            Object.Destroy(go);
    }

    public static SceneObject? GetEntity(int entityID) =>
        Instance is not null && Instance.EntityDict.TryGetValue(entityID, out var go) && go != null ? go : null;

    /// <summary>The root of every entity, made again when it was destroyed.</summary>
    [LuaIgnore]
    public static Transform GetRoot()
    {
        if (_entityRoot == null)
        {
            var root = new SceneObject(RootName);
            _entityRoot = root.transform;
        }
        return _entityRoot;
    }
}
