/*
 * Checks what MovieFactory changes on a bound player model and which post effects it passes on to
 * a cutscene. The constructor packs a tiny cutscene into a bundle, installs a new factory and
 * loads the cutscene, so tests start with CurrentCutscene in place. One test then binds a player
 * and starts the movie; the other only syncs the profile and compares the copy with the camera's
 * own.
 */
using System.Text;
using Client.Tests.Render.PostFx;
using Quarnel.Movie;
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Tweening;
using TarnEngine;
using VeskFramework;

namespace Client.Tests.Movie;

/// <summary>What a cutscene takes over from the entity models and the main camera's post effects.</summary>
public sealed class CutsceneHandOverTests : IDisposable
{
    private const string Template = """
        {"name": "intro", "components": [{"type": "Tarn.Platform.Cutscenes.Cutscene", "Duration": 2}],
         "children": [{"name": "Self Track Group", "components": [{"type": "Tarn.Platform.Cutscenes.ActorTrackGroup"}]}]}
        """;

    private readonly LoaderEnvironment env = new();

    public CutsceneHandOverTests()
    {
        Tweens.Clear();
        env.AddBundle("movie/intro.prefab.json.k", [], ("movie/intro.prefab.json", Encoding.UTF8.GetBytes(Template)));
        env.WriteManifest();
        MovieFactory.Instance = new MovieFactory();
        // With the asynchronous path off, the load is complete when LoadMovie returns and no
        // frames need stepping.
        MovieFactory.IsAsyc = false;
        MovieFactory.LoadMovie("intro");
    }

    public void Dispose()
    {
        env.Dispose();
    }

    [Fact]
    public void A_bound_character_gets_the_quality_helper_and_its_model_shows_every_part()
    {
        var player = new SceneObject("player");
        var model = new SceneObject("model");
        model.transform.SetParent(player.transform, false);
        var hair = new SceneObject("hair");
        hair.transform.SetParent(model.transform, false);
        hair.SetActive(false);
        model.AddComponent<ModelAux>();
        model.SetActive(false);

        MovieFactory.SetPlayerActor(player, false);
        MovieFactory.StartMovie();

        Assert.NotNull(player.GetComponent<ModelQualityHelper>());
        // activeSelf ignores the parents, so this shows that the hidden part itself was switched
        // on, not just the model above it.
        Assert.True(hair.activeSelf);
    }

    [Fact]
    public void The_handed_over_profile_loses_its_tint_and_blurs_and_the_cameras_own_keeps_them()
    {
        var (_, pp) = PostFxScene.MainCamera();
        var own = pp.profile!;
        own.colorTint.enabled = true;
        own.colorTint.settings.tintColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        own.radialBlur.enabled = true;
        own.tiltShiftBlur.enabled = true;
        // Bloom is the control: it must stay on in the copy, so switching off all effects would
        // fail.
        own.bloom.enabled = true;

        MovieFactory.SyncPostEffectProfile();

        var copy = Assert.IsType<PostEffectProfile>(MovieFactory.Instance!.CurrentCutscene!.ppProfileInherited);
        Assert.Equal((false, false, false, true), (copy.colorTint.enabled, copy.radialBlur.enabled, copy.tiltShiftBlur.enabled, copy.bloom.enabled));
        Assert.Equal(Color.white, copy.colorTint.settings.tintColor);
        // The camera's profile is read again after the sync, because a copy that shared its
        // settings objects would have turned the tint white here too.
        Assert.Equal((true, true, true), (own.colorTint.enabled, own.radialBlur.enabled, own.tiltShiftBlur.enabled));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), own.colorTint.settings.tintColor);
    }
}
