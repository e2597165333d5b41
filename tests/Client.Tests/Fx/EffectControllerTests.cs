/*
 * Checks how an EffectController places, times, layers, sorts and tunes a single effect, mostly on
 * instances that EffectFactory spawns from small JSON templates held by FxHost. A typical test
 * configures the instance with one of the Set methods, calls TurnOn where playback matters, moves
 * time on through the host and then reads the transform or the controller's fields. Several tests
 * end with TurnOffAndDespawn, because a pooled instance must lose its layer, sorting and quality
 * overrides before it is handed out again. The length test builds its controller by hand instead,
 * to choose the particle settings freely.
 */
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Client.Tests.Fx;

public sealed class EffectControllerTests : IDisposable
{
    private const string Bolt = "fx/bolt.prefab";
    private const string Ring = "fx/ring.prefab";
    private const string Layered = "fx/layered.prefab";
    private const string Line = "fx/line.prefab";

    // The template sits on the effect layer, as effect templates do.
    private static string LayeredJson => $$"""
        {"name": "Layered", "layer": {{EffectLayers.EffectLayer}}, "children": [
          {"name": "Glow", "layer": {{EffectLayers.EffectLayer}}, "components": [{"type": "TarnEngine.Rendering.MeshRenderer", "sortingOrder": 2}],
           "children": [{"name": "Inner", "components": [{"type": "TarnEngine.Rendering.MeshRenderer", "sortingOrder": 5}]}]},
          {"name": "Warp", "components": [{"type": "TarnEngine.Rendering.MeshRenderer"}]}]}
        """;

    private const string LineJson = """
        {"name": "Line", "components": [{"type": "TarnEngine.Rendering.LineRenderer"}]}
        """;

    private readonly FxHost host = new((Bolt, EffectTemplates.Plain), (Ring, EffectTemplates.Burst(3f)), (Layered, LayeredJson), (Line, LineJson));

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_fly_effect_rises_on_its_curve_faces_its_way_and_goes_back_to_the_pool_when_its_time_is_over()
    {
        var from = new SceneObject("From");
        var to = new SceneObject("To");
        to.transform.position = new Vector3(10, 0, 0);
        var fly = EffectFactory.CreateEffectSync(Bolt)!;
        // The flight covers 10 units along x in two seconds, so one second after startTime x is 5,
        // half of the way.
        fly.SetFlyEffect(from, to, "", "", 4f, 1f, 2f);
        Assert.Equal(1, fly.mode);
        fly.TurnOn();
        Assert.Equal(1f, fly.FlyPosition(fly.startTime + 1f).y, 4);
        Assert.Equal(5f, fly.FlyPosition(fly.startTime + 1f).x, 4);
        // Without curvature the path stays level, here at y 0 after 0.7 seconds; the value is put
        // back to 1 before the flight is played.
        fly.curveRadian = 0f;
        Assert.Equal(0f, fly.FlyPosition(fly.startTime + 0.7f).y, 4);
        fly.curveRadian = 1f;

        host.Seconds(1f);
        Assert.True(fly.transform.forward.x > 0.5f);
        // Two seconds have now been played and the effect is still active at its very end; the
        // next step is the one that returns it to the pool.
        host.Seconds(1f);
        Assert.True(fly.sceneObject.activeSelf);
        host.Step();
        Assert.False(fly.sceneObject.activeSelf);
    }

    [Fact]
    public void Normal_placements_by_mount_type()
    {
        // The WorldPoint case at the end turns a cell into a position, so the grid has to exist
        // before it.
        BattleAux.GenBattleGrid(0, 0, 0f, 0f, 0f, 2f, 0f);
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(1, 2, 3);
        target.transform.rotation = Quaternion.Euler(0, 90, 0);
        var hand = new SceneObject("Hand");
        hand.transform.SetParent(target.transform, false);
        hand.transform.localPosition = new Vector3(0, 1, 0);

        var fx = EffectFactory.CreateEffectSync(Bolt)!;
        fx.SetNormalEffect(target, "Hand", new Vector3(0, 0, 1), new Vector3(0, 0, 0), MOUNTTYPE.Dynamic);
        Assert.Same(hand.transform, fx.transform.parent);

        // A mount path that is not found falls back to the target itself, so the effect is still
        // attached to something.
        fx.SetNormalEffect(target, "No/Such/Bone", Vector3.zero, Vector3.zero, MOUNTTYPE.Dynamic);
        Assert.Same(target.transform, fx.transform.parent);

        // The static types leave the effect without a parent. Hand is at (1, 3, 3), and the
        // target's 90 degree turn carries the offset (0, 0, 1) onto world x, which gives 1 + 1 =
        // 2.
        fx.SetNormalEffect(target, "Hand", new Vector3(0, 0, 1), Vector3.zero, MOUNTTYPE.StaticLocal);
        Assert.Null(fx.transform.parent);
        Assert.Equal(2f, fx.transform.position.x, 4); // local forward of a target turned 90 degrees

        // Here the offset is added along the world axes: (1, 3, 3) + (0, 0, 1) = (1, 3, 4). The
        // rotation is still taken from the target.
        fx.SetNormalEffect(target, "Hand", new Vector3(0, 0, 1), Vector3.zero, MOUNTTYPE.StaticWorld);
        Assert.Equal(new Vector3(1, 3, 4), fx.transform.position);
        Assert.Equal(90f, fx.transform.eulerAngles.y, 3);

        // An empty mount means the target itself: (1, 2, 3) + (0, 1, 0) = (1, 3, 3). Neither the
        // target's 90 degrees nor the 45 passed in reach the rotation.
        fx.SetNormalEffect(target, "", new Vector3(0, 1, 0), new Vector3(0, 45, 0), MOUNTTYPE.DynamicNoRotate);
        Assert.Equal(new Vector3(1, 3, 3), fx.transform.position);
        Assert.Equal(Quaternion.identity, fx.transform.rotation);

        // For this type x and y of the vector are a cell's indices with the fraction dropped, so
        // 2.9 and 3.2 name cell (2, 3). Its centre is at x = 2 * 2 - 1 = 3 and z = 3 * 2 - 1 = 5;
        // the target and the 7 play no part.
        fx.SetNormalEffect(target, "Hand", new Vector3(2.9f, 3.2f, 7f), Vector3.zero, MOUNTTYPE.WorldPoint);
        Assert.Equal(new Vector3(3, 0, 5), fx.transform.position); // the centre of cell (2, 3)
    }

    [Fact]
    public void Animation_effects_use_their_own_mount_and_leave_grid_and_no_rotate_types_in_place()
    {
        var model = new SceneObject("Model");
        var head = new SceneObject("Bip001 Head");
        head.transform.SetParent(model.transform, false);
        head.transform.localPosition = new Vector3(0, 2, 0);
        var fx = EffectFactory.CreateEffectSync(Bolt)!;
        fx.mountPos = MOUNTPOS.Head;
        fx.mountType = MOUNTTYPE.Dynamic;
        fx.SetAnimationEffect(model.transform);
        Assert.Same(head.transform, fx.transform.parent);

        // The effect is detached and parked away from the model, so that any placement done by the
        // two types below would show as a move from (7, 7, 7).
        fx.transform.SetParent(null, false);
        fx.transform.position = new Vector3(7, 7, 7);
        foreach (var type in new[] { MOUNTTYPE.WorldPoint, MOUNTTYPE.DynamicNoRotate })
        {
            fx.mountType = type;
            fx.SetAnimationEffect(model.transform);
            Assert.Equal(new Vector3(7, 7, 7), fx.transform.position);
        }
        fx.mountPos = MOUNTPOS.SpineTwo; // no bone path: the model itself
        fx.mountType = MOUNTTYPE.Dynamic;
        fx.SetAnimationEffect(model.transform);
        Assert.Same(model.transform, fx.transform.parent);
    }

    [Fact]
    public void A_link_line_follows_its_two_ends_while_on()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.transform.position = new Vector3(0, 0, 5);
        var fx = EffectFactory.CreateEffectSync(Line)!;
        fx.SetLinkEffect(a, b, "");
        fx.TurnOn();
        // The end is moved after TurnOn, so the 9 can only come from an update during the step and
        // not from the first placement at 5.
        b.transform.position = new Vector3(0, 0, 9);
        host.Step();
        var line = fx.GetComponent<LineRenderer>()!;
        Assert.Equal(2, line.positionCount);
        Assert.Equal(new Vector3(0, 0, 9), line.GetPosition(1));
    }

    [Fact]
    public void Layers_keep_distortion_children_and_come_back_on_despawn()
    {
        var fx = EffectFactory.CreateEffectSync(Layered)!;
        int effect = EffectLayers.EffectLayer;
        int distortion = EffectLayers.DistortionFXLayer;
        var glow = fx.transform.Find("Glow")!.sceneObject;
        var warp = fx.transform.Find("Warp")!.sceneObject;
        // The template gives Warp no layer, so it is put on the distortion layer by hand to show
        // that SetLayer and the despawn both pass it by.
        warp.layer = distortion;
        Assert.Equal(effect, fx.prefabLayer);

        // The choice is made for each object and is not inherited: Glow goes to layer 5 while its
        // own child Inner stays on 0.
        fx.SetLayer("UI");
        Assert.Equal(5, glow.layer);
        Assert.Equal(0, glow.transform.Find("Inner")!.sceneObject.layer); // not on the effect layer: kept
        Assert.Equal(distortion, warp.layer);
        Assert.Equal(5, fx.GetLayer());
        fx.SetLayer(40); // out of range: ignored
        Assert.Equal(5, fx.GetLayer());

        // Despawning goes back to the template's layer, so the next user of the pooled instance
        // does not start on the UI layer.
        fx.TurnOffAndDespawn();
        Assert.Equal(effect, fx.GetLayer());
        Assert.Equal(effect, glow.layer);
        Assert.Equal(distortion, warp.layer);
    }

    [Fact]
    public void Sorting_shifts_replace_each_other_and_despawn_undoes_them()
    {
        var fx = EffectFactory.CreateEffectSync(Layered)!;
        var inner = fx.transform.Find("Glow/Inner")!.GetComponent<MeshRenderer>()!;
        fx.SetSortingOrder(10);
        // A shift counts from the template's order and not from the current one: Inner ends at 5 +
        // 4 = 9, where adding up would give 19.
        fx.SetSortingOrder(4);
        Assert.Equal(9, inner.sortingOrder);
        fx.TurnOffAndDespawn();
        Assert.Equal(5, inner.sortingOrder);
    }

    [Fact]
    public void A_forced_quality_lasts_over_replays_until_cleared_or_despawned()
    {
        GameQualitySettings.SetGameQuality(2);
        var fx = EffectFactory.CreateEffectSync(Ring)!;
        // The forced level 0 differs from the global level 2, so the value read after the second
        // TurnOn shows which of them won.
        fx.SetForceQualityLevel(0);
        fx.TurnOn();
        fx.TurnOff();
        fx.TurnOn();
        Assert.Equal(0, fx.playControl!.qualityLevel);
        fx.ClearForceQualityLevel();
        Assert.Equal(2, fx.qualityLevel);
        // Forced again so that the despawn has something to clear; -1 stands for no forced level,
        // and the global 2 applies once more.
        fx.SetForceQualityLevel(4);
        fx.TurnOffAndDespawn();
        Assert.Equal(-1, fx.forceQualityLevel);
        Assert.Equal(2, fx.qualityLevel);
    }

    /// <summary>
    /// The four cases in order: 3 seconds of particles are cut to the life time of 2; 1 second is
    /// below the cap and stays; a loop has no end of its own and takes the life time; a loop
    /// without a life time has nothing to bound it and reports -1.
    /// </summary>
    [Theory]
    [InlineData(3f, false, 2f, 2f)]
    [InlineData(1f, false, 2f, 1f)]
    [InlineData(0f, true, 2f, 2f)]
    [InlineData(0f, true, 0f, -1f)]
    public void Length_is_the_particle_length_capped_by_the_life_time(float particles, bool loop, float lifeTime, float expected)
    {
        var root = new SceneObject("Fx");
        // The object stays inactive while it is put together, so the controller starts up only
        // once the particle settings and lifeTime are in place.
        root.SetActive(false);
        var ps = root.AddComponent<ParticleSystem>();
        ps.loop = loop;
        ps.startLifetime = 0f;
        ps.duration = particles;
        var con = root.AddComponent<EffectController>();
        con.lifeTime = lifeTime;
        root.SetActive(true);
        Assert.Equal(expected, con.length, 4);
    }

    [Fact]
    public void A_timed_effect_stops_or_despawns_at_the_end_of_its_length()
    {
        var fx = EffectFactory.CreateEffectSync(Ring)!;
        fx.TurnOn();
        // Ring lasts 3 seconds, so 2.9 falls just before its end and the further 0.2 just after
        // it.
        host.Seconds(2.9f);
        Assert.True(fx.sceneObject.activeSelf);
        host.Seconds(0.2f);
        Assert.False(fx.sceneObject.activeSelf);

        var kept = EffectFactory.CreateEffectSync(Ring)!;
        // With this switched off the end only stops the playback: the object stays active and out
        // of the pool.
        kept.despawnWhenEnd = false;
        kept.TurnOn();
        host.Seconds(3.1f);
        Assert.True(kept.sceneObject.activeSelf);
        Assert.False(kept.turnOn);
    }

    [Fact]
    public void SetParam_sets_only_its_listed_parameters_through_their_types()
    {
        var fx = EffectFactory.CreateEffectSync(Ring)!;
        // Numbers are passed as doubles, as a script would pass them, and converted to the
        // parameter's type. The length covers all loops: 2.5 * 2 = 5.
        fx.SetParam("length", 2.5);
        fx.SetParam("loopTimes", 2.0);
        Assert.Equal(5f, fx.length, 4);
        fx.SetParam("mount", "Bip001 Head");
        fx.SetParam("mode", 2.0);
        fx.SetParam("startPos", new Vector3(1, 2, 3));
        fx.SetParam("endPos", new Vector3(4, 5, 6));
        fx.SetParam("curveHeight", 3.0);
        fx.SetParam("curveRadian", 0.5);
        Assert.Equal(("Bip001 Head", 2, new Vector3(1, 2, 3), new Vector3(4, 5, 6), 3f, 0.5f),
            (fx.mount, fx.mode, fx.startPos, fx.endPos, fx.curveHeight, fx.curveRadian));

        // Not a parameter: fields, engine members and unknown names do nothing.
        fx.SetParam("despawnWhenEnd", false);
        fx.SetParam("enabled", false);
        fx.SetParam("name", "x");
        Assert.True(fx.despawnWhenEnd);
        Assert.True(fx.enabled);

        // A listed parameter is strict where an unknown name is ignored: a value of the wrong
        // type, or null for the string mount, throws.
        Assert.Throws<ArgumentException>(() => fx.SetParam("length", "long"));
        Assert.Throws<ArgumentException>(() => fx.SetParam("startPos", 1.0));
        Assert.Throws<ArgumentException>(() => fx.SetParam("mount", null));
    }

    [Fact]
    public void A_carried_model_rides_the_slot_up_and_is_let_go_where_it_is()
    {
        var fx = EffectFactory.CreateEffectSync(Bolt)!;
        var model = new SceneObject("Model");
        // The slot travels from height 1 to height 3. The 0.1 passed last would have finished it
        // long before the check at three seconds, which still finds it on its way.
        fx.SetPlayWithModelEffect(model, 1f, 3f, 0.1f);
        var slot = fx.transform.Find("Slot")!;
        Assert.Same(slot, model.transform.parent);
        host.Seconds(3f);
        float mid = slot.localPosition.y;
        Assert.InRange(mid, 1.1f, 2.9f); // six seconds whatever the duration
        // A static call that takes no effect; it moves the running ride straight to its final
        // height of 3.
        EffectController.WithModelEffectForceToEnd();
        Assert.Equal(3f, slot.localPosition.y, 4);
        // Letting go removes the parent but keeps the world position, so the model stays at height
        // 3 instead of dropping to its local origin.
        fx.ClearModelEffect();
        Assert.Null(model.transform.parent);
        Assert.Equal(3f, model.transform.position.y, 4);
        fx.SetPlayWithModelEffect(model, 0f, 1f, 0f);
        Assert.Null(model.transform.parent);
    }
}
