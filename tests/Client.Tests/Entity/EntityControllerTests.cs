/*
 * Exercises the controller of one entity, created with a fresh factory for every test: callbacks,
 * visibility, HUD anchor, rotation, teleport, layers, triggers and battle numbers. Callbacks
 * registered through Record write to the shared list events, so one comparison covers which events
 * came, in what order and how often. Where a result depends on physics or on the removal of an
 * object, the test steps the environment before it looks.
 */
using Quarnel.Entity;
using Quarnel.UI;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Navigation;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

public sealed class EntityControllerTests : IDisposable
{
    private readonly LoaderEnvironment env = new();
    private readonly List<string> events = [];
    private readonly EntityController ec;

    public EntityControllerTests()
    {
        EntityFactory.Instance = new EntityFactory();
        ec = EntityFactory.CreateEntity(1, "Hero", "player");
    }

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        env.Dispose();
    }

    /// <summary>
    /// An entry is the event's name and its argument, with nil for null, as in OnEnterTrigger 4.
    /// Recording an event replaces the callback it had before.
    /// </summary>
    private void Record(ENTITY_DELEGATE_EVENT e) => ec.RegisterDelegate((int)e, p => events.Add($"{e} {p ?? "nil"}"));

    [Fact]
    public void Callbacks_replace_cancel_and_clear_per_event()
    {
        // 3 is the number of OnEnterTrigger, so the Record call that follows replaces this
        // callback and no old entry may appear.
        ec.RegisterDelegate(3, p => events.Add("old " + p));
        Record(ENTITY_DELEGATE_EVENT.OnEnterTrigger);
        ec.TriggerDelegateEvent(ENTITY_DELEGATE_EVENT.OnEnterTrigger, "4");
        ec.TriggerDelegateEvent(ENTITY_DELEGATE_EVENT.OnExitTrigger, "4");
        // Nothing is registered for 5; cancelling it must leave the callback for 3 alone.
        ec.CancelDelegate(5);
        ec.CancelDelegate(3);
        ec.TriggerDelegateEvent(ENTITY_DELEGATE_EVENT.OnEnterTrigger, "5");
        Record(ENTITY_DELEGATE_EVENT.OnObjectSelected);
        // Registering null takes the callback away, so the trigger after it adds nothing.
        ec.RegisterDelegate(1, null);
        ec.TriggerDelegateEvent(ENTITY_DELEGATE_EVENT.OnObjectSelected, "x");
        Record(ENTITY_DELEGATE_EVENT.OnObjectLongTap);
        ec.ClearDelegate();
        ec.TriggerDelegateEvent(ENTITY_DELEGATE_EVENT.OnObjectLongTap, "x");
        Assert.Equal(["OnEnterTrigger 4"], events);
    }

    [Fact]
    public void Hiding_raises_on_disable_once_and_showing_raises_nothing()
    {
        Record(ENTITY_DELEGATE_EVENT.OnDisable);
        ec.SetVisible(false);
        ec.SetVisible(false);
        Assert.False(ec.GetVisible());
        ec.SetVisible(true);
        Assert.True(ec.GetVisible());
        Assert.Equal(["OnDisable nil"], events);
    }

    /// <summary>
    /// The anchor's height is the head's height times the model's scale plus 0.3: 1.6 * 1.5 + 0.3 =
    /// 2.7, and 1 * 1 + 0.3 = 1.3. The bone is found by its name, so a node called just Head does
    /// not count and the height falls back to 2.
    /// </summary>
    [Theory]
    [InlineData(true, 1.6f, 1.5f, 2.7f)]
    [InlineData(true, 1f, 1f, 1.3f)]
    [InlineData(false, 1.6f, 1.5f, 2f)]
    public void The_hud_anchor_sits_over_the_head_bone_or_at_height_two(bool withHead, float headY, float scaleY, float expected)
    {
        var model = new SceneObject("model");
        model.transform.localScale = new Vector3(1f, scaleY, 1f);
        var head = new SceneObject(withHead ? "Bip001 Head" : "Head");
        head.transform.SetParent(model.transform, false);
        head.transform.localPosition = new Vector3(0f, headY, 0f);

        ec.InitModelAfterLoaded(model);
        var top = ec.topRoot!;
        Assert.Same(ec.transform, top.parent);
        Assert.Equal(expected, top.localPosition.y, 4);
        Assert.Same(ec.transform, model.transform.parent);

        // A second call without a model keeps the existing anchor and the height measured from the
        // head, instead of going back to 2.
        ec.CreateTopRoot(null);
        Assert.Same(top, ec.topRoot);
        Assert.Equal(expected, top.localPosition.y, 4);
    }

    [Fact]
    public void Without_a_model_the_anchor_is_at_height_two()
    {
        ec.CreateTopRoot(null);
        Assert.Equal(2f, ec.topRoot!.localPosition.y, 4);
    }

    [Fact]
    public void Rotate_sets_the_yaw_and_rotations_read_in_zero_to_360()
    {
        ec.SetRotation(0f, 30f, 0f);
        // Only the middle value is used, and it is set rather than added: the yaw becomes 90, not
        // 120, and the two 45s are dropped.
        ec.Rotate(45f, 90f, 45f);
        ec.GetRotation(out float x, out float y, out float z);
        Assert.Equal(90f, y, 3);
        Assert.Equal(0f, x, 3);
        Assert.Equal(0f, z, 3);

        ec.SetRotation(0f, -90f, 0f);
        ec.GetRotation(out _, out y, out _);
        Assert.Equal(270f, y, 3);
    }

    [Fact]
    public void Teleport_warps_through_the_agent_when_there_is_one()
    {
        IWorldCrawlPlayer player = ec;
        // Without an agent the position is taken as given, height included. Further down the agent
        // warps onto the mesh instead, and the requested height of 1 becomes 0.
        player.Teleport(new Vector3(3f, 5f, 3f));
        Assert.Equal(new Vector3(3f, 5f, 3f), ec.transform.position);

        NavMesh.AddNavMeshData(new NavMeshData(
            [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)], [[0, 1, 2, 3]], [0]));
        var agent = ec.AddNavmeshAgent();
        Assert.Same(agent, ec.AddNavmeshAgent());
        Assert.Equal(ObstacleAvoidanceType.NoObstacleAvoidance, agent.obstacleAvoidanceType);
        ec.Teleport(4f, 1f, 6f);
        Assert.True(agent.isOnNavMesh);
        Assert.Equal(4f, ec.transform.position.x, 3);
        Assert.Equal(0f, ec.transform.position.y, 3);
        Assert.Equal(6f, ec.transform.position.z, 3);
    }

    [Fact]
    public void Npc_flag_and_aux_layers_move_only_player_and_effect_objects()
    {
        ec.IsNpc = true;
        Assert.True(ec.IsNpc);
        ec.IsNpc = false;
        Assert.Equal(LayerMask.NameToLayer("Player"), ec.sceneObject.layer);

        var effect = Child(ec.transform, "fx", "Effect");
        var ui = Child(effect.transform, "label", "UI");
        var body = Child(ui.transform, "body", "Player");
        // The change passes through the label to the body beneath it. The label itself keeps its
        // UI layer, so an object that is not switched must not end the descent.
        ec.SetInAuxLayer(true);
        Assert.Equal(["Player2", "Effect2", "UI", "Player2"], Layers(ec.sceneObject, effect, ui, body));
        ec.SetInAuxLayer(false);
        Assert.Equal(["Player", "Effect", "UI", "Player"], Layers(ec.sceneObject, effect, ui, body));
    }

    [Fact]
    public void The_local_player_carries_the_fog_proxy_only_while_set()
    {
        ec.isLocalPlayer = true;
        Assert.True(ec.GetComponent<FogProxy>()!.enabled);
        ec.isLocalPlayer = false;
        // The removal of the component shows only after a frame.
        env.Step();
        Assert.Null(ec.GetComponent<FogProxy>());
    }

    [Fact]
    public void Triggers_are_reported_once_per_crossing_while_trigger_reporting_is_on()
    {
        Record(ENTITY_DELEGATE_EVENT.OnEnterTrigger);
        Record(ENTITY_DELEGATE_EVENT.OnExitTrigger);
        var volume = new SceneObject("Trigger_12");
        volume.transform.position = new Vector3(5f, 0f, 0f);
        volume.AddComponent<BoxCollider>().isTrigger = true;
        volume.AddComponent<TriggerSeed>().TriggerID = 12;
        // A trigger volume without a TriggerSeed; passing through it must leave no entry.
        var plain = new SceneObject("plain");
        plain.transform.position = new Vector3(10f, 0f, 0f);
        plain.AddComponent<BoxCollider>().isTrigger = true;

        ec.CanTrigger = true;
        var body = ec.triggerBody!;
        Assert.False(body.useGravity);
        Assert.Same(ec.GetComponent<BoxCollider>(), ec.triggerBox);
        // Half-unit moves with two frames each keep the entity inside a volume for several frames,
        // yet the volume at x 5 is to report one entry and one exit.
        for (float x = 0f; x <= 12f; x += 0.5f)
        {
            ec.transform.position = new Vector3(x, 0f, 0f);
            env.Step(2);
        }
        Assert.Equal(["OnEnterTrigger 12", "OnExitTrigger 12"], events);

        ec.CanTrigger = false;
        env.Step();
        // The variable still holds the reference; a destroyed object compares equal to null.
        Assert.True(body == null);
        // Back inside volume 12, now with reporting off, so the count stays at the two entries
        // from before.
        ec.transform.position = new Vector3(5f, 0f, 0f);
        env.Step(2);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Combined_numbers_of_one_skill_share_a_pop_up_until_restarted_or_cleared()
    {
        BattleNumberPool.State.TemplateSource = () =>
        {
            var go = new SceneObject("BattleNum");
            go.AddComponent<NumController>();
            return go;
        };
        new SceneObject("main") { tag = "MainCamera" }.AddComponent<Camera>();

        ec.ShowNum(10, 3, true, 7, 100, true);
        // Pop-ups are kept under the fourth argument and then the fifth. With false as the last
        // argument the next call goes on using the one stored there.
        var first = ec.nums[7][100];
        ec.ShowNum(20, 3, true, 7, 100, false);
        Assert.Same(first, ec.nums[7][100]);
        Assert.Equal(1, BattleNumberPool.NumRootSource().childCount);

        // Restarting hands the old pop-up back to the pool, which gives it out again as the fresh one.
        ec.ShowNum(30, 3, true, 7, 100, true);
        var fresh = ec.nums[7][100];
        Assert.Equal(1, BattleNumberPool.NumRootSource().childCount);
        Assert.Single(ec.nums[7]);

        // With false as the third argument the number is not combined, so nothing is stored under
        // 8.
        ec.ShowNum(5, 1, false, 8, 1, true);
        Assert.False(ec.nums.ContainsKey(8));

        BattleNumberPool.ClearNum();
        env.Step();
        Assert.True(fresh == null);
        // Clearing destroyed the pop-up that was last stored under 7 and 100. Although this call
        // does not ask for a restart, it has to come up with a new one instead of reusing the dead
        // object.
        ec.ShowNum(40, 3, true, 7, 100, false);
        Assert.True(ec.nums[7][100] != null);
        Assert.NotSame(fresh, ec.nums[7][100]);
    }

    private static SceneObject Child(Transform parent, string name, string layer)
    {
        var go = new SceneObject(name) { layer = LayerMask.NameToLayer(layer) };
        go.transform.SetParent(parent, false);
        return go;
    }

    private static string[] Layers(params SceneObject[] objects) => [.. objects.Select(o => LayerMask.LayerToName(o.layer))];
}
