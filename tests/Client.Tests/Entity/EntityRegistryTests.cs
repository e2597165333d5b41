/*
 * Exercises creation, grouping, release, visibility, layers and transforms of entities through
 * EntityFactory's static methods. Those work on the shared EntityFactory.Instance, so the
 * constructor puts in a new one before each test. Entities made by the Create helper write their
 * disable events to a list, which the tests compare with what they expect. After a release or a
 * Destroy, the environment is stepped before the tests check that scene objects are gone.
 */
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;

namespace Tarn.Client.Tests.Entity;

public sealed class EntityRegistryTests : IDisposable
{
    private readonly LoaderEnvironment env = new();
    private readonly List<string> events = [];

    public EntityRegistryTests() => EntityFactory.Instance = new EntityFactory();

    public void Dispose() => env.Dispose();

    private EntityController Create(int id, string group)
    {
        var ec = EntityFactory.CreateEntity(id, "Npc", group);
        // A null payload is written as "nil", so an entity with id 7 records "disable 7 nil" when
        // its event carries nothing.
        ec.RegisterDelegate((int)ENTITY_DELEGATE_EVENT.OnDisable, p => events.Add($"disable {id} {p ?? "nil"}"));
        return ec;
    }

    [Fact]
    public void Created_entities_are_named_rooted_and_grouped_and_release_by_group_newest_first()
    {
        var a = Create(1, "npc");
        var b = Create(2, "npc");
        Create(3, "");
        Assert.Equal("Npc 1", a.sceneObject.name);
        Assert.Same(EntityFactory.GetRoot(), a.transform.parent);
        Assert.Equal("EntityRoot", EntityFactory.GetRoot().name);
        Assert.Equal((1, "npc"), (a.entityId, a.groupName));
        Assert.Equal([1, 2], EntityFactory.Instance!.EntityGroup["npc"]);
        Assert.Equal([3], EntityFactory.Instance.EntityGroup[""]);
        Assert.Same(b.sceneObject, EntityFactory.GetEntity(2));

        EntityFactory.ReleaseEntities("npc");
        // A group that was never created must be accepted quietly; an exception here would fail
        // the test.
        EntityFactory.ReleaseEntities("no such group");
        env.Step();
        Assert.False(EntityFactory.Instance.EntityGroup.ContainsKey("npc"));
        Assert.Null(EntityFactory.GetEntity(1));
        Assert.Null(EntityFactory.GetEntity(2));
        // These references are still held, so they equal null only because the engine's == treats
        // a destroyed object as null.
        Assert.True(a.sceneObject == null && b.sceneObject == null);
        Assert.NotNull(EntityFactory.GetEntity(3));
        // Release through the factory raises no recorded disable event, unlike destroying the
        // scene object directly, which yields "disable 7 nil" below.
        Assert.Empty(events);
    }

    [Fact]
    public void Creating_a_registered_id_again_releases_the_old_entity_in_full()
    {
        var first = Create(5, "mob");
        var second = EntityFactory.CreateEntity(5, "Mob", "mob");
        env.Step();

        Assert.True(first == null);
        Assert.Empty(events);
        Assert.Same(second.sceneObject, EntityFactory.GetEntity(5));
        // The id appears once: the old entry left the group before the new one joined, otherwise
        // this would read 5, 5.
        Assert.Equal([5], EntityFactory.Instance!.EntityGroup["mob"]);
        EntityFactory.ReleaseEntities("mob");
        env.Step();
        Assert.Null(EntityFactory.GetEntity(5));
        Assert.False(EntityFactory.Instance.EntityGroup.ContainsKey("mob"));
    }

    [Fact]
    public void An_entity_destroyed_by_other_code_reads_as_absent_and_release_only_forgets_it()
    {
        var ec = Create(7, "g");
        TarnEngine.Object.Destroy(ec.sceneObject);
        env.Step();
        Assert.Null(EntityFactory.GetEntity(7));
        // The dictionary keeps its entry after an outside Destroy, so ContainsKey alone does not
        // prove that an entity is alive; GetEntity does that by returning null.
        Assert.True(EntityFactory.Instance!.EntityDict.ContainsKey(7));
        EntityFactory.ReleaseEntity(7);
        // The second release finds no entry for 7 and must pass without throwing.
        EntityFactory.ReleaseEntity(7);
        Assert.False(EntityFactory.Instance.EntityDict.ContainsKey(7));
        Assert.Equal(["disable 7 nil"], events);
    }

    [Fact]
    public void Disabling_the_root_raises_on_disable_once_per_active_entity_and_keeps_positions()
    {
        Create(1, "g");
        var hidden = Create(2, "g");
        hidden.SetVisible(false);
        // SetVisible(false) has itself raised a disable event for entity 2, so the list is emptied
        // to leave only what the root causes. Entity 2 is already inactive by then and adds
        // nothing.
        events.Clear();
        EntityFactory.SetEntityPosition(1, 1f, 2f, 3f);

        EntityFactory.Enable(false);
        EntityFactory.Enable(true);

        Assert.Equal(["disable 1 nil"], events);
        EntityFactory.GetEntityPosition(1, out float x, out float y, out float z);
        Assert.Equal((1f, 2f, 3f), (x, y, z));
        Assert.True(EntityFactory.GetEntity(1)!.activeInHierarchy);
    }

    [Fact]
    public void Layers_reach_inactive_children_and_unknown_names_change_nothing()
    {
        var ec = Create(1, "g");
        var child = new SceneObject("child");
        child.transform.SetParent(ec.transform, false);
        child.SetActive(false);

        EntityFactory.SetEntityLayer(1, "No Such Layer");
        Assert.Equal((0, 0), (ec.sceneObject.layer, child.layer));
        EntityFactory.SetEntityLayer(1, "NPC");
        Assert.Equal((9, 9), (ec.sceneObject.layer, child.layer));
        // An unregistered id is ignored here, whereas the position, rotation and direction calls
        // throw for one.
        EntityFactory.SetEntityLayer(99, "NPC");
    }

    [Fact]
    public void Rotation_and_directions_follow_the_euler_angles()
    {
        Create(1, "g");
        EntityFactory.SetEntityRotation(1, 0f, 90f, 0f);
        EntityFactory.GetEntityTransformForward(1, out float fx, out _, out float fz);
        EntityFactory.GetEntityTransformRight(1, out float rx, out _, out float rz);
        // A yaw of 90 degrees turns forward from (0, 0, 1) to (1, 0, 0), and right from (1, 0, 0)
        // to (0, 0, -1); values are compared to four decimals.
        Assert.Equal(1f, fx, 4);
        Assert.Equal(0f, fz, 4);
        Assert.Equal(0f, rx, 4);
        Assert.Equal(-1f, rz, 4);
    }

    [Fact]
    public void Operations_needing_a_registered_id_refuse_an_unknown_one()
    {
        Action[] calls =
        [
            () => EntityFactory.SetEntityPosition(42, 0, 0, 0),
            () => EntityFactory.GetEntityPosition(42, out _, out _, out _),
            () => EntityFactory.GetEntityTransformForward(42, out _, out _, out _),
            () => EntityFactory.GetEntityTransformRight(42, out _, out _, out _),
            () => EntityFactory.SetEntityRotation(42, 0, 0, 0),
        ];
        // Assert.Throws wants exactly ArgumentException, so a derived exception type would fail
        // too.
        foreach (var call in calls)
            Assert.Throws<ArgumentException>(call);
    }
}
