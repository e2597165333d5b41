/*
 * Tests sprite loading through UIToLuaBridge and the routing of fill rates from a UIController to
 * its effect players. The sprite tests run the load as a routine on the loader environment, step
 * until a flag is set, then inspect the image and the loader. The rate test builds a small window
 * tree and sees which player received a value by its nowRate and mateRateName.
 */
using Quarnel;
using Quarnel.UI;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.UI;
using VeskFramework.EffectSystem;

namespace Client.Tests.UI;

/// <summary>Sprites loaded through the window bridge, and the fill rates of effect players inside a window.</summary>
public sealed class SpriteAndRateTests : IDisposable
{
    private readonly LoaderEnvironment env = new();

    public SpriteAndRateTests()
    {
        // The sprite name icons/bag resolves to this bundle; the 64 by 32 size lets the test tell
        // the full texture from a square default.
        env.AddBundle("ui/icons/bag.png.k", [], ("ui/icons/bag.png", LoaderEnvironment.Png(64, 32)));
        env.WriteManifest();
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_sprite_load_waits_for_the_texture_then_shows_all_of_it_pivoted_at_its_corner()
    {
        var image = new SceneObject("Icon", typeof(RectTransform)).AddComponent<Image>();
        var state = new SpriteState("icons/bag", image);
        var done = false;
        env.Module.StartRoutine(Run(new UIToLuaBridge().LoadUISprite(state), () => done = true));
        // The routine runs up to its first wait at once, so the loader already exists while the
        // image is still empty.
        Assert.NotNull(state.LoaderSprite);
        Assert.Null(image.sprite);

        env.StepUntil(() => done);
        var sprite = image.sprite!;
        Assert.Equal((new Rect(0, 0, 64, 32), Vector2.zero), (sprite.rect, sprite.pivot));
        // The sprite wraps the loaded texture itself, not a copy.
        Assert.Same(state.LoaderSprite!.Asset, sprite.texture);
    }

    [Fact]
    public void A_missing_texture_leaves_the_image_as_it_was()
    {
        var image = new SceneObject("Icon", typeof(RectTransform)).AddComponent<Image>();
        var state = new SpriteState("icons/none", image);
        var done = false;
        env.Module.StartRoutine(Run(new UIToLuaBridge().LoadUISprite(state), () => done = true));
        env.StepUntil(() => done);
        // The routine still ends on a failed load, and the error is read from the loader.
        Assert.True(state.LoaderSprite!.IsError);
        Assert.Null(image.sprite);
    }

    /// <summary>
    /// Yields the load as a nested routine, so end is called only once the load has finished.
    /// </summary>
    private static System.Collections.IEnumerator Run(System.Collections.IEnumerator inner, Action end)
    {
        yield return inner;
        end();
    }

    /// <summary>
    /// The object's active state is set before the player is added, so a hidden one is inactive
    /// from the start.
    /// </summary>
    private static RateEffectPlayer Player(Transform parent, string name, bool active = true)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        go.SetActive(active);
        var player = go.AddComponent<RateEffectPlayer>();
        player.PlayOnEnable = false;
        return player;
    }

    [Fact]
    public void Rates_reach_the_player_at_a_control_path_or_the_windows_first_active_one()
    {
        var window = new SceneObject("Win", typeof(RectTransform)).AddComponent<UIController>();
        var panel = new SceneObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(window.transform, false);
        var hidden = Player(panel.transform, "Hidden", active: false);
        var first = Player(panel.transform, "Bar");
        var second = Player(window.transform, "Ring");

        window.SetRateEffectValue("Ring", 0.5f, 0f, "_Fill");
        // Rounded because the rate is a computed float.
        Assert.Equal((0.5f, "_Fill"), (MathF.Round(second.nowRate, 4), second.mateRateName));
        // Panel exists but has no player of its own, and Nowhere does not exist. Both calls do
        // nothing, and the ring keeps 0.5.
        window.SetRateEffectValue("Panel", 0f, 0f, "_Fill");
        window.SetRateEffectValue("Nowhere", 0f, 0f, "_Fill");
        Assert.Equal(0.5f, MathF.Round(second.nowRate, 4));

        // Depth first: the panel's active bar comes before the ring; the inactive one is passed over.
        window.SetRateEffectValueWithoutUri(0f, 0f, "_Cut");
        Assert.Equal((0f, "_Cut"), (first.nowRate, first.mateRateName));
        // The skipped player still has its starting rate of 1.
        Assert.Equal(1f, hidden.nowRate);

        // A player on the window's own object comes before those of its children.
        var own = window.sceneObject.AddComponent<RateEffectPlayer>();
        window.SetRateEffectValueWithoutUri(0f, 0f, "_Own");
        Assert.Equal("_Own", own.mateRateName);
    }
}
