/*
 * Checks the trigger objects that TriggerFactory keeps by id under one root, and the events an
 * entity raises when it crosses them. The first two tests look at the objects themselves: their
 * colliders, their placement, and their replacement after deletion. The last one moves an entity
 * through a box in small steps and collects the enter and exit events. Entities come from a
 * factory renewed for each test, and deletions are checked after a frame has been stepped.
 */
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;
using Object = TarnEngine.Object;

namespace Tarn.Client.Tests.Entity;

public sealed class TriggerFactoryTests : IDisposable
{
    private readonly LoaderEnvironment env = new();

    public TriggerFactoryTests()
    {
        EntityFactory.Instance = new EntityFactory();
    }

    public void Dispose()
    {
        env.Dispose();
    }

    [Fact]
    public void Capsules_add_up_and_the_box_is_reshaped_on_one_object_per_id()
    {
        TriggerFactory.AddTrigger(7, new Vector3(1, 0, 1), 2);
        TriggerFactory.AddTrigger(7, new Vector3(4, 0, 4), 3);
        var go = SceneObject.Find("Trigger_7")!;
        Assert.Same(TriggerFactory.GetRoot(), go.transform.parent);
        Assert.Equal("Trigger", LayerMask.LayerToName(go.layer));
        var seed = go.GetComponent<TriggerSeed>()!;
        Assert.Equal((7, true), (seed.TriggerID, seed.IsDynamic));
        var capsules = go.GetComponents<CapsuleCollider>();
        // Both capsules remain on the object, but its position is that of the latest call.
        Assert.Equal([2f, 3f], capsules.Select(c => c.radius));
        Assert.All(capsules, c => Assert.True(c.isTrigger && c.height == 3f));
        Assert.Equal(new Vector3(4, 0, 4), go.transform.position);

        TriggerFactory.AddBoxTrigger(8, new Vector3(1, 0, 0), new Vector3(1, 1, 1), 0);
        TriggerFactory.AddBoxTrigger(8, new Vector3(2, 0, 0), new Vector3(3, 2, 1), 90);
        // Unlike capsules, a box is reused: the second call overwrites size, angle and position of
        // the one collider.
        var box = Assert.Single(SceneObject.Find("Trigger_8")!.GetComponents<BoxCollider>());
        Assert.True(box.isTrigger);
        Assert.Equal(new Vector3(3, 2, 1), box.size);
        Assert.Equal(90f, box.transform.eulerAngles.y, 3);
        Assert.Equal(new Vector3(2, 0, 0), box.transform.position);

        TriggerFactory.AddMessTrigger(9, new Vector3(5, 0, 5), new Vector3(9, 9, 9), 45);
        var mess = SceneObject.Find("Trigger_9")!;
        // This kind gets a placed object but no collider, so the size passed in shows nowhere on
        // it.
        Assert.Null(mess.GetComponent<Collider>());
        Assert.Equal(new Vector3(5, 0, 5), mess.transform.position);
    }

    [Fact]
    public void A_deleted_id_gets_a_new_object_and_a_destroyed_root_is_made_anew()
    {
        TriggerFactory.AddTrigger(1, Vector3.zero, 1);
        var first = TriggerFactory.getTrigger(1);
        TriggerFactory.DelTrigger(1);
        // Deleting an id that was never added must pass without an exception.
        TriggerFactory.DelTrigger(42);
        // Added in the same frame as the deletion: the new object must not be the one being
        // destroyed, nor inherit its capsule.
        TriggerFactory.AddTrigger(1, Vector3.zero, 1);
        env.Step();
        Assert.True(first == null);
        var second = TriggerFactory.getTrigger(1);
        Assert.Single(second.GetComponents<CapsuleCollider>());

        // Destroying the root takes its children along, so the factory must not hand out the dead
        // trigger it knew under this id.
        Object.DestroyImmediate(TriggerFactory.GetRoot().sceneObject);
        var again = TriggerFactory.getTrigger(1);
        Assert.True(again != null && again.transform.parent == TriggerFactory.GetRoot());
    }

    [Fact]
    public void An_entity_reports_each_crossing_of_a_script_trigger_once_and_nothing_while_they_are_switched_off()
    {
        var ec = EntityFactory.CreateEntity(1, "Hero", "player");
        var events = new List<string>();
        ec.RegisterDelegate((int)ENTITY_DELEGATE_EVENT.OnEnterTrigger, p => events.Add("enter " + p));
        ec.RegisterDelegate((int)ENTITY_DELEGATE_EVENT.OnExitTrigger, p => events.Add("exit " + p));
        ec.CanTrigger = true;
        TriggerFactory.AddBoxTrigger(5, new Vector3(5, 0, 0), new Vector3(2, 2, 2), 0);

        // Moves in half units, which floats hold exactly, so the end point is included. The box
        // spans x from 4 to 6 and is therefore met on several steps. With equal ends, as in
        // Walk(10, 10), the body runs once.
        void Walk(float from, float to)
        {
            float step = from < to ? 0.5f : -0.5f;
            for (float x = from; step > 0 ? x <= to : x >= to; x += step)
            {
                ec.transform.position = new Vector3(x, 0, 0);
                env.Step(2);
            }
        }

        Walk(0, 10);
        Walk(10, 0);
        Assert.Equal(["enter 5", "exit 5", "enter 5", "exit 5"], events);

        TriggerFactory.Enable(false);
        Walk(0, 10);
        TriggerFactory.Enable(true);
        // Stays outside the box after switching on: the crossing made while triggers were off must
        // not be reported late.
        Walk(10, 10);
        Assert.Equal(4, events.Count);
    }
}
