/*
 * Checks how effect players fetch, order, stop and drive a pooled effect. FxHost bundles a sparkle
 * template whose MeshRenderer has sorting order 3, and Player<T> puts a configured player on an
 * inactive slot; a test activates the slot to play, then reads effController or the pool counts.
 * Synchronous players have their effect as soon as activation returns, whereas the asynchronous
 * tests step frames until the pool for the path exists.
 */
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;
using VeskFramework;
using VeskFramework.EffectSystem;

namespace Client.Tests.Fx;

public sealed class LazyEffectPlayerTests : IDisposable
{
    private const string Sparkle = "fx/sparkle.prefab";

    private const string SparkleJson = """
        {"name": "Sparkle", "components": [{"type": "TarnEngine.Rendering.MeshRenderer", "sortingOrder": 3}]}
        """;

    private const string RateShader = """
        // shader: Test/Fill
        // properties: _Percent=Range
        // pass: Base
        #vertex
        void main() {}
        #fragment
        void main() {}
        """;

    private readonly FxHost host = new((Sparkle, SparkleJson));
    private readonly SceneObject bootstrap = new("Bootstrap");

    public LazyEffectPlayerTests() => bootstrap.AddComponent<AppEngine>();

    public void Dispose()
    {
        TarnEngine.Object.DestroyImmediate(bootstrap);
        host.Dispose();
    }

    /// <summary>
    /// The slot is switched off before the component is added, so the path and flags are in place
    /// when the test activates it. On an active slot, enabling would run before EffectPath is set.
    /// </summary>
    private static T Player<T>(SceneObject parent, bool isSync = true, bool isSetOrder = false) where T : LazyEffectPlayer
    {
        var go = new SceneObject("Slot");
        go.transform.SetParent(parent.transform, false);
        go.SetActive(false);
        var p = go.AddComponent<T>();
        p.EffectPath = Sparkle;
        p.IsSync = isSync;
        p.IsSetOrder = isSetOrder;
        return p;
    }

    private static SceneObject Canvas(string name, int order, bool overrides, Transform? parent = null)
    {
        var go = new SceneObject(name);
        if (parent is not null)
            go.transform.SetParent(parent, false);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        c.overrideSorting = overrides;
        return go;
    }

    /// <summary>
    /// The template's own order is 3. Root does not override sorting, so Window with 30 decides and
    /// gives 3 + 30 = 33; the loose parent has no canvas above it and the order stays 3.
    /// </summary>
    [Theory]
    [InlineData(true, 33)]
    [InlineData(false, 3)]
    public void The_effect_is_shifted_by_the_nearest_overriding_canvas_and_not_at_all_without_one(bool underCanvas, int expected)
    {
        var root = Canvas("Root", 0, false);
        var inner = Canvas("Window", 30, true, root.transform);
        var parent = underCanvas ? inner : new SceneObject("Loose");
        parent.layer = 5;
        var p = Player<LazyEffectPlayer>(parent, isSetOrder: true);
        p.sceneObject.layer = 5;
        p.sceneObject.SetActive(true);
        var fx = p.effController!;
        Assert.Same(p.transform, fx.transform.parent);
        Assert.Equal(5, fx.sceneObject.layer);
        Assert.Equal(expected, fx.GetComponent<MeshRenderer>()!.sortingOrder);
        Assert.True(fx.turnOn);

        p.StopEffect();
        Assert.False(fx.sceneObject.activeSelf);
        // The shift is undone on stop, 33 - 30 = 3. Left on a pooled instance, it would be added
        // again at the next use.
        Assert.Equal(3, fx.GetComponent<MeshRenderer>()!.sortingOrder);
    }

    /// <summary>
    /// A disable leaves the stop for the end of the frame, so an enable in the same frame can
    /// cancel it. PlayOnEnable is off, so the second enable cannot hide a lost effect behind a
    /// fresh play.
    /// </summary>
    [Fact]
    public void Disabling_and_enabling_in_one_frame_keeps_the_effect_and_a_disable_alone_stops_it_at_frame_end()
    {
        var p = Player<LazyEffectPlayer>(new SceneObject("Window"));
        p.PlayOnEnable = false;
        p.sceneObject.SetActive(true);
        p.PlayEffect();
        var fx = p.effController!;
        p.sceneObject.SetActive(false);
        p.sceneObject.SetActive(true);
        host.Step();
        Assert.Same(fx, p.effController);
        Assert.True(fx.sceneObject.activeSelf);

        p.sceneObject.SetActive(false);
        host.Step();
        Assert.Null(p.effController);
        Assert.False(fx.sceneObject.activeSelf);
    }

    /// <summary>
    /// Activation starts one load and PlayEffect a second before a frame has passed. Both instances
    /// reach the pool, 2 in total, and one is despawned, which leaves spawnedCount at 1.
    /// </summary>
    [Fact]
    public void Of_two_overlapping_async_plays_only_the_later_arrival_stays()
    {
        var p = Player<LazyEffectPlayer>(new SceneObject("Window"), isSync: false);
        p.sceneObject.SetActive(true);
        p.PlayEffect();
        host.Env.StepUntil(() => EffectFactory.Instance.spawnPool!.HasPrefabPool(Sparkle));
        var pool = FxHost.PoolOf(Sparkle);
        Assert.Equal(2, pool.spawnedCount + pool.despawnedCount);
        Assert.Equal(1, pool.spawnedCount);
        Assert.True(p.effController!.sceneObject.activeSelf);
        Assert.Same(p.transform, p.effController.transform.parent);
    }

    [Fact]
    public void An_effect_that_arrives_after_a_stop_goes_back_to_the_pool()
    {
        var p = Player<LazyEffectPlayer>(new SceneObject("Window"), isSync: false);
        p.sceneObject.SetActive(true);
        // The load is still running, so there is no effect to stop yet; the instance must be
        // despawned on arrival instead of being attached.
        p.StopEffect();
        host.Env.StepUntil(() => EffectFactory.Instance.spawnPool!.HasPrefabPool(Sparkle));
        Assert.Null(p.effController);
        Assert.Equal(0, FxHost.PoolOf(Sparkle).spawnedCount);
    }

    [Fact]
    public void Rates_map_fill_values_and_move_linearly_over_game_time()
    {
        // Loads the template once to create its pool, so that the fill material can go on the
        // pool's prefab before the rate player spawns from it.
        EffectFactory.CreateEffectAsync(Sparkle, null);
        host.Env.StepUntil(() => EffectFactory.Instance.spawnPool!.HasPrefabPool(Sparkle));
        var template = FxHost.PoolOf(Sparkle).prefab.GetComponent<MeshRenderer>()!;
        template.sharedMaterial = new Material(Shader.Parse(RateShader, "Test/Fill"));

        var p = Player<RateEffectPlayer>(new SceneObject("Bar"));
        p.setRate(0.7f, 0f, "_Percent"); // before the effect exists: kept and applied when it arrives
        p.sceneObject.SetActive(true);
        // A rate r becomes acos(1 - 2r) / pi: 0.7 gives acos(-0.4) / pi, about 0.631, and 0.25
        // below gives acos(0.5) / pi = 1/3.
        Assert.Equal(MathF.Acos(-0.4f) / MathF.PI, p.effMate!.GetFloat("_Percent"), 4);

        p.setRate(0.25f, 0f, "_Percent");
        Assert.Equal(1f / 3f, p.effMate.GetFloat("_Percent"), 4);
        p.setRate(0f, 0f, "_Percent");
        p.setRate(1f, 2f, "_Percent");
        // Halfway through the two seconds the value is 0.5; the mapping leaves 0, 0.5 and 1
        // unchanged. The further 1.1 seconds run past the end, where the value must rest at 1.
        host.Seconds(1f);
        Assert.Equal(0.5f, p.effMate.GetFloat("_Percent"), 1);
        host.Seconds(1.1f);
        Assert.Equal(1f, p.effMate.GetFloat("_Percent"), 4);
    }

    [Fact]
    public void Hiding_a_window_by_scale_stops_and_switches_off_its_players_and_showing_it_plays_them_again()
    {
        var window = new SceneObject("Window");
        var p = Player<LazyEffectPlayer>(window);
        p.sceneObject.SetActive(true);
        var fx = p.effController!;
        // An argument of 1 hides the window and 0 shows it. Hiding disables the component itself,
        // so showing has to enable it again.
        Quarnel.UI.UILook.ScaleHideUI(window, 1);
        Assert.False(p.enabled);
        Assert.False(fx.sceneObject.activeSelf);
        Quarnel.UI.UILook.ScaleHideUI(window, 0);
        Assert.True(p.enabled);
        Assert.NotNull(p.effController);

        LuaEngine.Util.ChangeEffectHideLayer("");
        Assert.Equal("Level_1", PlayControl.HIDE_LAYER);
    }
}
