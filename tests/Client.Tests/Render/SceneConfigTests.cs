/*
 * Tests how a scene's configuration is found and applied, and how lightmap components write to the
 * global table and to renderers. Config makes an object whose component wakes at once; tests that
 * need fields set before waking deactivate the object first, fill it in and activate it again.
 * Much of the outcome lands in static state (RenderSettings, LightmapSettings, the active scene),
 * so it is read from there and put back after each test.
 */
using Quarnel;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Render;

public sealed class SceneConfigTests : IDisposable
{
    /// <summary>
    /// Declared before env so that the snapshot is taken first; Dispose restores it last, after the
    /// loader environment is gone.
    /// </summary>
    private readonly RenderSettingsScope settings = new();
    private readonly LoaderEnvironment env = new();

    public void Dispose()
    {
        // The lightmap table and mode are reset by hand because RenderSettingsScope covers
        // ambient, fog and sky but not these.
        LightmapSettings.lightmaps = [];
        LightmapSettings.lightmapsMode = LightmapsMode.NonDirectional;
        env.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// The object is active, so the new component becomes the last woken configuration. The tag is
    /// set before the component is added.
    /// </summary>
    private static SceneConfig Config(string name, string tag = "Untagged")
    {
        var go = new SceneObject(name) { tag = tag };
        return go.AddComponent<SceneConfig>();
    }

    [Fact]
    public void Find_takes_the_last_woken_then_the_tagged_then_the_root_named_SceneConfig()
    {
        var root = Config("SceneConfig");
        var tagged = Config("Tagged", "SceneConfig");
        var latest = Config("Latest");
        Assert.Same(latest, SceneConfig.Find());

        // Destroying a configuration that is not the last woken one must not clear the stored
        // reference.
        TarnEngine.Object.DestroyImmediate(root.sceneObject);
        Assert.Same(latest, SceneConfig.Find());

        TarnEngine.Object.DestroyImmediate(latest.sceneObject);
        Assert.Same(tagged, SceneConfig.Find());
        // Find fell back to the tag without storing its result.
        Assert.Null(SceneConfig.gSceneConfig);

        var again = Config("SceneConfig");
        // Waking and destroying a throwaway configuration clears the last-woken reference that the
        // line above had set. With the tag removed as well, the name is the one way left to find
        // the root.
        TarnEngine.Object.DestroyImmediate(new SceneObject("x").AddComponent<SceneConfig>().sceneObject);
        tagged.sceneObject.tag = "Untagged";
        Assert.Same(again, SceneConfig.Find());
        TarnEngine.Object.DestroyImmediate(again.sceneObject);
        TarnEngine.Object.DestroyImmediate(tagged.sceneObject);
        Assert.Null(SceneConfig.Find());
    }

    [Fact]
    public void Profiles_are_found_by_exact_name_and_the_battle_root_follows_the_script_number()
    {
        var config = Config("SceneConfig");
        var first = new PostEffectProfile();
        // Two entries share a name, and the first in the list wins.
        config.PostFxProfiles = [new() { name = "Battle", profile = first }, new() { name = "Battle", profile = new PostEffectProfile() }];
        Assert.Same(first, config.GetPostFxProfile("Battle"));
        Assert.Null(config.GetPostFxProfile("battle"));

        config.BattleHideRoot = new SceneObject("scenery");
        // The static method is given no configuration and has to find the current one itself; 2
        // hides the root and 1 shows it.
        SceneConfig.EnableBattleHideGo(2);
        Assert.False(config.BattleHideRoot.activeSelf);
        SceneConfig.EnableBattleHideGo(1);
        Assert.True(config.BattleHideRoot.activeSelf);
    }

    [Fact]
    public void The_config_file_gives_profiles_lighting_and_the_day_night_profile()
    {
        var sky = new Material(Shader.Find("Unlit/Texture")!);
        var go = new SceneObject("SceneConfig");
        // Kept inactive until skyboxes and configFile are set, because the file is read on waking
        // and refers to the skyboxes by index.
        go.SetActive(false);
        var config = go.AddComponent<SceneConfig>();
        config.skyboxes = [null, sky];
        config.configFile = new TextAsset("""
            {"postFxProfiles": ["PostFxDefault", "Night"],
             "charLighting": {"mainLightPath": "Sun", "mainLightIntensity": 0.6, "ambientSkyColor": [0.1, 0.2, 0.3]},
             "dayNight": {"MidNight": {"Skybox": 1, "TintColor": [0.4, 0.4, 0.6, 1], "FogFactor": 0.5}}}
            """);
        go.SetActive(true);

        Assert.Equal(["PostFxDefault", "Night"], config.PostFxProfiles.Select(p => p.name));
        // The file gives three numbers for the colour, and alpha is filled in as 1.
        Assert.Equal(("Sun", 0.6f, new Color(0.1f, 0.2f, 0.3f, 1f)), (config.charLighting!.mainLightPath, config.charLighting.mainLightIntensity, config.charLighting.ambientSkyColor));
        var night = config.DayNightProfile!.MidNight;
        // "Skybox": 1 is an index into skyboxes, whose entry 0 is null and entry 1 is this
        // material.
        Assert.Same(sky, night.Skybox);
        Assert.Equal(1f, night.FogFactor); // clamped to at least 1
        // SunRise is not in the file, yet it is an object with an empty sky rather than null.
        Assert.Null(config.DayNightProfile.SunRise.Skybox);
    }

    [Fact]
    public void Character_lighting_is_applied_when_its_scene_is_or_becomes_active_and_only_once()
    {
        var app = new SceneObject("app").AddComponent<AppEngine>();
        try
        {
            var sun = new SceneObject("Sun").AddComponent<Light>();
            var lighting = new SceneCharLighting { mainLightPath = "Sun", mainLightIntensity = 0.3f, ambientSkyColor = Color.red };
            var here = Config("SceneConfig");
            // Set after the component has woken, so the lighting has to be applied by the step
            // that follows and not on waking.
            here.charLighting = lighting;
            env.Step();
            Assert.Equal((0.3f, AmbientMode.Trilight, Color.red), (sun.intensity, RenderSettings.ambientMode, RenderSettings.ambientSkyColor));

            var active = SceneManager.GetActiveScene();
            var other = SceneManager.CreateScene("config-other");
            // New objects go to the active scene, so the other scene is made active while its
            // configuration is built, then left again before a step can apply it.
            SceneManager.SetActiveScene(other);
            var there = new SceneObject("SceneConfig").AddComponent<SceneConfig>();
            there.charLighting = new SceneCharLighting { ambientSkyColor = Color.blue };
            SceneManager.SetActiveScene(active);
            env.Step();
            Assert.Equal(Color.red, RenderSettings.ambientSkyColor);

            SceneManager.SetActiveScene(other);
            // Activating the scene applies the lighting straight away, with no step in between.
            Assert.Equal(Color.blue, RenderSettings.ambientSkyColor);
            // An empty main light path still sets the ambient colours; the light keeps its intensity.
            Assert.Equal(0.3f, sun.intensity);
            // Green belongs to neither configuration, so it acts as a marker: if either scene
            // applied its lighting again during the two switches, red or blue would replace it.
            RenderSettings.ambientSkyColor = Color.green;
            SceneManager.SetActiveScene(active);
            SceneManager.SetActiveScene(other);
            Assert.Equal(Color.green, RenderSettings.ambientSkyColor);
        }
        finally
        {
            TarnEngine.Object.DestroyImmediate(app.sceneObject);
        }
    }

    [Fact]
    public void A_scene_installer_replaces_the_lightmap_table_and_renderers_take_back_their_slots()
    {
        // Four old entries against three new ones: a table that was merged or extended instead of
        // replaced would not have length 3.
        LightmapSettings.lightmaps = [new LightmapData(), new LightmapData(), new LightmapData(), new LightmapData()];
        Texture2D T(string name) => new(2, 2) { name = name };
        var go = new SceneObject("Lightmaps");
        go.SetActive(false);
        var setting = go.AddComponent<SceneLightMapSetting>();
        setting.lightmapLight = [T("a"), T("b"), T("c")];
        // The colour list sets the length. The null at index 1 gives an entry without a direction
        // map, and the fourth texture has no colour partner and is dropped.
        setting.lightmapDir = [T("da"), null, T("dc"), T("extra")];
        setting.mode = LightmapsMode.CombinedDirectional;
        go.SetActive(true);

        var table = LightmapSettings.lightmaps;
        Assert.Equal(["a", "b", "c"], table.Select(d => d.lightmapColor!.name));
        Assert.Equal(["da", null, "dc"], table.Select(d => d.lightmapDir?.name));
        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.lightmapsMode);

        // Disabling the base installer leaves its table; an empty one applies only the mode.
        go.SetActive(false);
        Assert.Equal(3, LightmapSettings.lightmaps.Length);
        setting.lightmapLight = [];
        setting.mode = LightmapsMode.NonDirectional;
        go.SetActive(true);
        Assert.Equal(3, LightmapSettings.lightmaps.Length);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.lightmapsMode);

        var block = new SceneObject("block");
        var renderer = block.AddComponent<MeshRenderer>();
        // Deactivated after the renderer exists but before the restoring component is added, so
        // its stored slot is filled in before it wakes and copies it to the renderer.
        block.SetActive(false);
        var restore = block.AddComponent<RendererLightMapSetting>();
        (restore.lightmapIndex, restore.lightmapScaleOffset) = (2, new Vector4(0.5f, 0.5f, 0.25f, 0f));
        block.SetActive(true);
        Assert.Equal((2, new Vector4(0.5f, 0.5f, 0.25f, 0f)), (renderer.lightmapIndex, renderer.lightmapScaleOffset));

        (renderer.lightmapIndex, renderer.lightmapScaleOffset) = (1, new Vector4(2f, 2f, 0f, 0.5f));
        // Saving goes the other way, from renderer to component; with null the index is taken as
        // it is.
        restore.SaveSettings(null);
        Assert.Equal((1, new Vector4(2f, 2f, 0f, 0.5f)), (restore.lightmapIndex, restore.lightmapScaleOffset));
        // With a shifted setting the saved index is 10 above the renderer's own: 1 becomes 11.
        restore.SaveSettings(new SceneObject("chunk").AddComponent<ShiftedLightMapSetting>());
        Assert.Equal(11, restore.lightmapIndex);
        // An object without a renderer does not count as lightmapped.
        Assert.False(RendererLightMapSetting.IsLightMapGo(new SceneObject("bare")));
    }
}

