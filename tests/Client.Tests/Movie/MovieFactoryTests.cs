/*
 * Checks MovieFactory through the life of a cutscene: loading, binding actors, preparing cameras,
 * playing, skipping and releasing. The constructor puts two templates into bundles, one with a
 * sequencer and one without, and installs a new factory as the static Instance. Tests usually call
 * LoadSync, hand over actors, layers or callbacks, call StartMovie and then step frames of 0.1 s.
 * Times in the assertions follow from the template: two seconds in all, with a shot from 0.5 s to
 * 1.5 s.
 */
using System.Text;
using Quarnel;
using Quarnel.Movie;
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Cutscenes;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Rendering;

namespace Client.Tests.Movie;

public sealed class MovieFactoryTests : IDisposable
{
    // A two-second cutscene: a shot camera under "Cameras" (inactive), one under "Characters", one elsewhere;
    // a self group with a placeholder, other groups numbered 1, 2, 3, 0, a letter and 12, and a plain group.
    private const string Template = """
        {"name": "intro", "components": [{"type": "Tarn.Platform.Cutscenes.Cutscene", "Duration": 2}],
         "children": [
          {"name": "Cameras", "children": [
            {"name": "Shot", "id": "shot", "active": false, "components": [{"type": "TarnEngine.Rendering.Camera", "depth": 7}]}]},
          {"name": "Characters", "children": [
            {"name": "Face", "components": [{"type": "TarnEngine.Rendering.Camera"}]}]},
          {"name": "Elsewhere", "components": [{"type": "TarnEngine.Rendering.Camera"}]},
          {"name": "Placeholder", "id": "ph", "transform": {"position": [1, 0, 2], "rotation": [0, 90, 0]}},
          {"name": "Self Track Group", "components": [{"type": "Tarn.Platform.Cutscenes.ActorTrackGroup", "Actor": {"$ref": "ph"}}],
           "children": [{"name": "Move", "components": [{"type": "Tarn.Platform.Cutscenes.TransformTrack",
             "times": [0, 2], "positions": [[1, 0, 2], [3, 0, 2]], "eulers": [[0, 90, 0], [0, 90, 0]]}]}]},
          {"name": "Other Track Group 1", "components": [{"type": "Tarn.Platform.Cutscenes.ActorTrackGroup"}]},
          {"name": "Other Track Group 2", "components": [{"type": "Tarn.Platform.Cutscenes.ActorTrackGroup"}]},
          {"name": "Other Track Group 3", "components": [{"type": "Tarn.Platform.Cutscenes.ActorTrackGroup"}]},
          {"name": "Other Track Group 0", "components": [{"type": "Tarn.Platform.Cutscenes.TrackGroup"}]},
          {"name": "Other Track Group x", "components": [{"type": "Tarn.Platform.Cutscenes.TrackGroup"}]},
          {"name": "Other Track Group 12", "active": false, "components": [{"type": "Tarn.Platform.Cutscenes.ActorTrackGroup"}]},
          {"name": "Shots", "components": [{"type": "Tarn.Platform.Cutscenes.TrackGroup"},
            {"type": "Tarn.Platform.Cutscenes.ShotTrack", "starts": [0.5], "durations": [1], "cameras": [{"$ref": "shot"}]}]}]}
        """;

    private readonly LoaderEnvironment env = new();
    private readonly MovieFactory factory;

    public MovieFactoryTests()
    {
        Tweens.Clear();
        env.Host.FrameStep = 0.1f;
        env.AddBundle("movie/intro.prefab.json.k", [], ("movie/intro.prefab.json", Encoding.UTF8.GetBytes(Template)));
        // A template with no Cutscene component, for the case where loading works but playing
        // cannot.
        env.AddBundle("movie/bare.prefab.json.k", [], ("movie/bare.prefab.json", Encoding.UTF8.GetBytes("""{"name": "bare"}""")));
        // Written after both bundles are added, so that the manifest can list them.
        env.WriteManifest();
        factory = MovieFactory.Instance = new MovieFactory();
    }

    public void Dispose()
    {
        env.Dispose();
    }

    /// <summary>
    /// Loads the test camera rig; tests that do not call this run without a main camera.
    /// </summary>
    private static Camera MainCamera(float depth = 3f)
    {
        var cam = global::Client.Tests.TestCameraRig.Load();
        cam.depth = depth;
        return cam;
    }

    /// <summary>
    /// Forces the synchronous path, so MovieObject can be used on the next line without stepping
    /// frames.
    /// </summary>
    private void LoadSync(string name)
    {
        MovieFactory.IsAsyc = false;
        MovieFactory.LoadMovie(name);
    }

    /// <summary>
    /// Looks up a child by its path below the loaded movie's root. Inactive children are found too,
    /// which matters for the shot camera; a wrong path gives null in spite of the non-null return
    /// type.
    /// </summary>
    private Transform Part(string path) => factory.MovieObject!.transform.Find(path)!;

    [Fact]
    public void A_load_parents_the_inactive_cutscene_under_MovieRoot_and_reports_it_once_loaded()
    {
        MovieFactory.LoadMovie("intro");
        Assert.True(factory.IsLoading);
        env.StepUntil(() => !factory.IsLoading);
        Assert.Equal("intro", factory.MovieObject!.name);
        // Loading must not start playback: the object stays inactive until StartMovie.
        Assert.False(factory.MovieObject.activeSelf);
        Assert.Equal(MovieFactory.EntityRoot, factory.MovieObject.transform.parent);
        Assert.NotNull(factory.CurrentCutscene);

        // A second load abandons the first; a template that does not load leaves nothing and no loading flag.
        MovieFactory.LoadMovie("intro");
        MovieFactory.LoadMovie("missing");
        env.StepUntil(() => !factory.IsLoading);
        // One more frame gives an abandoned load the chance to turn up late.
        env.Step();
        Assert.Null(factory.MovieObject);
        // The argument true includes inactive objects; without it a leftover cutscene, loaded
        // inactive, would go unnoticed.
        Assert.Empty(MovieFactory.EntityRoot.GetComponentsInChildren<Cutscene>(true));
    }

    [Fact]
    public void Starting_clears_culled_layers_from_the_cameras_under_Cameras_and_Characters_and_takes_the_main_depth()
    {
        MainCamera(depth: 3f);
        LoadSync("intro");
        MovieFactory.AddCullingMask(9);
        // A negative layer must be ignored. Used as a shift count, -1 would clear bit 31, and the
        // masks below would not match.
        MovieFactory.AddCullingMask(-1);
        MovieFactory.AddCullingMask(4);
        // Added and taken out again, so layer 4 must still be drawn.
        MovieFactory.DelCullingMask(4);
        // The cameras are looked up before the start, and their masks and depths are compared
        // after it.
        var shot = Part("Cameras/Shot").GetComponent<Camera>()!;
        var face = Part("Characters/Face").GetComponent<Camera>()!;
        var elsewhere = Part("Elsewhere").GetComponent<Camera>()!;
        MovieFactory.StartMovie();
        Assert.True(factory.MovieObject!.activeSelf);
        Assert.Equal(~(1 << 9), shot.cullingMask);
        Assert.Equal(~(1 << 9), face.cullingMask);
        // -1 has all bits set: a camera outside the two named parents keeps all layers, and its
        // depth of 0 as well.
        Assert.Equal(-1, elsewhere.cullingMask);
        // The template gives this camera depth 7; the main camera's 3 replaces it.
        Assert.Equal(3f, shot.depth);
        Assert.Equal(0f, elsewhere.depth);
    }

    [Fact]
    public void Without_a_main_camera_the_cutscene_cameras_keep_their_depth_but_lose_the_layers()
    {
        LoadSync("intro");
        MovieFactory.AddCullingMask(40); // layer 40 is bit 8
        var shot = Part("Cameras/Shot").GetComponent<Camera>()!;
        MovieFactory.StartMovie();
        Assert.Equal(7f, shot.depth);
        // C# uses the low five bits of an int's shift count, so 1 << 40 equals 1 << 8.
        Assert.Equal(~(1 << 8), shot.cullingMask);
    }

    [Fact]
    public void Actors_bind_by_track_group_name_and_take_the_placeholders_place()
    {
        var player = new SceneObject("player");
        var hand = new SceneObject("hand") { layer = 6 };
        hand.transform.SetParent(player.transform, false);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        LoadSync("intro");
        MovieFactory.SetPlayerActor(player, false);
        // Actors passed with true fill the numbered groups in call order: a is number 1 and b is
        // number 2.
        MovieFactory.SetPlayerActor(a, true);
        MovieFactory.SetPlayerActor(b, true);
        // Taken before the start, because binding replaces ActorTransform and the placeholder
        // could not be reached through it afterwards.
        var groups = factory.CurrentCutscene!.TrackGroups.ToDictionary(g => g.sceneObject.name, g => g.ActorTransform);
        MovieFactory.StartMovie();
        var bound = factory.CurrentCutscene.TrackGroups.ToDictionary(g => g.sceneObject.name, g => g.ActorTransform);

        Assert.Equal(player.transform, bound["Self Track Group"]);
        Assert.Equal(a.transform, bound["Other Track Group 1"]);
        Assert.Equal(b.transform, bound["Other Track Group 2"]);
        // Group 12 gets the actor of group 2, so the last digit of the name decides. The group is
        // inactive in the template and is bound all the same.
        Assert.Equal(b.transform, bound["Other Track Group 12"]);
        // Only two actors were added, so number 3 has none; 0 and x name no actor either.
        Assert.Null(bound["Other Track Group 3"]);
        Assert.Null(bound["Other Track Group 0"]);
        Assert.Null(bound["Other Track Group x"]);

        var placeholder = groups["Self Track Group"]!;
        Assert.False(placeholder.sceneObject.activeSelf);
        // The player takes over the placeholder's position and its 90 degree turn, while the
        // placeholder is hidden.
        Assert.Equal(new Vector3(1, 0, 2), player.transform.position);
        Assert.Equal(90f, player.transform.eulerAngles.y, 3);
        // The child started on layer 6, so the layer is reset below the actor's root as well.
        Assert.Equal(0, hand.layer);

        // The transform track now moves the bound player.
        env.Step(10);
        // Ten frames are 1 s, half of the track's two seconds, and halfway from x = 1 to x = 3 is
        // 2.
        Assert.Equal(2f, player.transform.position.x, 3);

        // Releasing keeps the player for the next cutscene but forgets the others.
        MovieFactory.ReleaseMovie();
        Assert.Equal(player, factory.playerActor);
        LoadSync("intro");
        MovieFactory.StartMovie();
        // The reloaded template names no actor for this group, so a value here could only be left
        // over from the first run.
        Assert.Null(factory.CurrentCutscene!.TrackGroups.Single(g => g.sceneObject.name == "Other Track Group 1").ActorTransform);
    }

    [Fact]
    public void Shots_cut_in_with_the_handed_over_profile_and_the_follower_and_the_end_reports_to_the_scripts()
    {
        var main = MainCamera();
        var pp = main.sceneObject.AddComponent<PostEffectBehaviour>();
        pp.profile = new PostEffectProfile();
        var follower = new SceneObject("watcher");
        follower.transform.localPosition = new Vector3(0, 5, 0);
        using var lua = new TarnEngine.Lua.LuaStateRef();
        lua.DoString("finished = 0; loaded = 0");
        // The Lua functions count their calls, so a callback that fires twice shows up as 2. Both
        // are set before LoadSync, which reports the load before it returns.
        factory.PlayFinishCallback = (TarnEngine.Lua.LuaFunctionRef)lua.DoString("return function() finished = finished + 1 end")[0]!;
        factory.LoadFinishCallback = (TarnEngine.Lua.LuaFunctionRef)lua.DoString("return function() loaded = loaded + 1 end")[0]!;
        LoadSync("intro");
        Assert.Equal(1.0, lua.DoString("return loaded")[0]);

        // Profile and follower are handed over between load and start, since both belong to the
        // current cutscene.
        MovieFactory.SyncPostEffectProfile();
        var inherited = Assert.IsType<PostEffectProfile>(factory.CurrentCutscene!.ppProfileInherited);
        Assert.NotSame(pp.profile, inherited);
        MovieFactory.SetCameraAOIWatcher(follower.transform);
        var shot = Part("Cameras/Shot");
        MovieFactory.StartMovie();
        // 0.6 s in, just after the shot begins at 0.5 s.
        env.Step(6);
        Assert.True(shot.sceneObject.activeSelf);
        // The shot camera had no post effect component in the template; it gains one that uses the
        // inherited copy itself.
        Assert.Same(inherited, shot.GetComponent<PostEffectBehaviour>()!.profile);
        Assert.Equal(shot, follower.transform.parent);
        // The local offset survives the new parent, so the follower moves along with the shot
        // camera at that offset.
        Assert.Equal(new Vector3(0, 5, 0), follower.transform.localPosition);

        // Now 1.6 s: the shot ended at 1.5 s, but the cutscene runs to 2 s and must not have
        // reported yet.
        env.Step(10);
        Assert.False(shot.sceneObject.activeSelf);
        Assert.Equal(0.0, lua.DoString("return finished")[0]);
        // At 2.1 s the two seconds are over.
        env.Step(5);
        Assert.Equal(CutsceneState.Finished, factory.CurrentCutscene.State);
        Assert.Equal(1.0, lua.DoString("return finished")[0]);
        Assert.Equal(follower.transform.parent, shot); // the factory does not give it back

        MovieFactory.RestorePostEffectProfile();
        Assert.Null(factory.CurrentCutscene.ppProfileInherited);
    }

    [Fact]
    public void Skipping_ends_a_skippable_cutscene_at_once_and_a_locked_one_plays_on()
    {
        var finished = 0;
        LoadSync("intro");
        factory.CurrentCutscene!.CutsceneFinished += _ => finished++;
        MovieFactory.StartMovie();
        env.Step(6);
        factory.CurrentCutscene.IsSkippable = false;
        // The locked cutscene ignores the skip: no finish event, and the shot stays on.
        MovieFactory.SkipMovie();
        Assert.Equal(0, finished);
        Assert.True(Part("Cameras/Shot").sceneObject.activeSelf);

        factory.CurrentCutscene.IsSkippable = true;
        MovieFactory.SkipMovie();
        Assert.Equal(1, finished);
        Assert.False(Part("Cameras/Shot").sceneObject.activeSelf);
        // No player was set, so the track moves the placeholder. A skip from 0.6 s must still
        // leave it at the track's last position, x = 3.
        Assert.Equal(3f, factory.MovieObject!.transform.Find("Placeholder")!.position.x, 3);
        // A finished cutscene must not raise the event a second time.
        MovieFactory.SkipMovie();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_template_without_a_sequencer_loads_but_playing_it_is_an_error()
    {
        using var lua = new TarnEngine.Lua.LuaStateRef();
        lua.DoString("loaded = 0");
        factory.LoadFinishCallback = (TarnEngine.Lua.LuaFunctionRef)lua.DoString("return function() loaded = loaded + 1 end")[0]!;
        LoadSync("bare");
        // The load callback reports that the template is loaded, whether or not it can be played.
        Assert.Equal(1.0, lua.DoString("return loaded")[0]);
        Assert.NotNull(factory.MovieObject);
        Assert.Throws<InvalidOperationException>(MovieFactory.StartMovie);
        Assert.Throws<InvalidOperationException>(MovieFactory.SkipMovie);
        Assert.Throws<InvalidOperationException>(() => MovieFactory.SetCameraAOIWatcher(null));
        MovieFactory.ReleaseMovie();
        // After the release there is no movie object at all, and starting is the same error.
        Assert.Throws<InvalidOperationException>(MovieFactory.StartMovie);
    }

    [Fact]
    public void The_main_camera_is_switched_off_and_back_on()
    {
        var main = MainCamera();
        MovieFactory.SetMainCameraActive(false);
        // The component's enabled flag is what changes, so the test can keep using its reference
        // to the camera.
        Assert.False(main.enabled);
        MovieFactory.SetMainCameraActive(true);
        Assert.True(main.enabled);
    }
}
