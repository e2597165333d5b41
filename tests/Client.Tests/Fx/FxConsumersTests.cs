/*
 * Follows three users of shared services from their trigger to the visible result: a model's
 * effect event through EffectFactory, the sandstorm through WeatherSystem and the brightness
 * through the main camera's color tint. Each test builds the scene objects that its service looks
 * for, triggers the change and lets the host step until loads or fades are done. The weather
 * system is a static instance, so it is destroyed both before and after each test to keep one
 * test's objects out of the next.
 */
using Client.Tests.Render.PostFx;
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;
using VeskFramework.Weather;

namespace Client.Tests.Fx;

/// <summary>What the model's effect event, the sandstorm and the weather brightness get from the effect, camera and post-processing services.</summary>
[Collection(Tarn.Client.Tests.ProcessStaticsCollection.Name)]
public sealed class FxConsumersTests : IDisposable
{
    private const string Mounted = "fx/mounted.prefab";

    /// <summary>
    /// The template brings its own EffectController, so the mount type and offset come from the
    /// asset and not from the caller. The particles loop, so the effect does not run out while a
    /// test waits for it.
    /// </summary>
    private const string MountedJson = """
        {"name": "Mounted", "components": [
          {"type": "VeskFramework.EffectController", "mountType": "Dynamic", "mountOffest": [0, 1, 0]},
          {"type": "TarnEngine.Rendering.ParticleSystem", "loop": true, "duration": 1, "startLifetime": 1},
          {"type": "TarnEngine.Rendering.ParticleSystemRenderer"}]}
        """;

    private readonly FxHost host = new((Mounted, MountedJson));

    public FxConsumersTests()
    {
        WeatherSystem.DestroyWeatherSystem();
    }

    public void Dispose()
    {
        WeatherSystem.DestroyWeatherSystem();
        host.Dispose();
    }

    private static ModelAux Model(Vector3 position)
    {
        var go = new SceneObject("Model");
        go.transform.position = position;
        return go.AddComponent<ModelAux>();
    }

    // The pool lists its template first, then the spawned instances.
    private static EffectController? Spawned() =>
        EffectFactory.Instance.spawnPool!.HasPrefabPool(Mounted) && FxHost.PoolOf(Mounted).spawnedCount == 1
            ? FxHost.PoolOf(Mounted).GetAllTransform()[1].GetComponent<EffectController>()
            : null;

    [Fact]
    public void An_effect_event_mounts_the_loaded_effect_on_the_model_and_turns_it_on_under_the_time_scale()
    {
        var model = Model(new Vector3(2, 0, 3));
        // The scale is set before the event, so the effect already has to be entered in the scale
        // dictionary when it is turned on.
        EffectFactory.SetTimeScaleEffect(0.5f, 0f, 1, null);
        model.effect(Mounted);
        host.Env.StepUntil(() => Spawned() is not null);

        var effect = Spawned()!;
        Assert.Same(model.transform, effect.transform.parent);
        // The model's (2, 0, 3) plus the template's offset (0, 1, 0).
        Assert.Equal(new Vector3(2, 1, 3), effect.transform.position);
        Assert.True(effect.turnOn);
        // Waiting stops at the step in which the instance appears, so equal times mean that it was
        // turned on in that same step.
        Assert.Equal(Time.time, effect.startTime, 3);
        Assert.True(EffectFactory.scaleEffectDict.ContainsKey(effect.GetComponent<Tarn.Platform.TimeScale.LocalTimeline>()!));
    }

    [Fact]
    public void An_effect_that_arrives_after_its_model_is_gone_is_not_played()
    {
        var model = Model(Vector3.zero);
        model.effect(Mounted);
        // The model is destroyed while the load is still pending. The instance is spawned all the
        // same, but it is neither mounted nor turned on.
        EngineUtils.Destroy(model.sceneObject);
        host.Env.StepUntil(() => Spawned() is not null);

        Assert.False(Spawned()!.turnOn);
        Assert.NotSame(model.transform, Spawned()!.transform.parent);
    }

    [Fact]
    public void The_sandstorm_follows_the_rig_root_and_stays_under_the_weather_object()
    {
        var rig = new SceneObject("Rig");
        rig.transform.position = new Vector3(4, 2, 1);
        // Hands the weather system a plain object as the rig root, so the test needs no camera.
        WeatherSystem.Seams.CameraRigRoot = () => rig.transform;
        var res = new SceneObject("WeatherSystem");
        var storm = new SceneObject("SandStormEffect");
        storm.transform.SetParent(res.transform, false);
        storm.AddComponent<TargetFollower>();
        // Assigned before Init, so that the weather system works with this object and its storm
        // child.
        WeatherSystem.weatherResObj = res;
        var weather = WeatherSystem.Instance;
        weather.Init();

        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_SANDSTORM);
        host.Step();
        Assert.Same(res.transform, storm.transform.parent);
        Assert.Equal(rig.transform.position, storm.transform.position);
        // A second move shows that the position is taken over again at later steps and not just
        // once at the change of weather.
        rig.transform.position = new Vector3(-3, 0, 9);
        host.Step();
        Assert.Equal(rig.transform.position, storm.transform.position);

        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_SUNNY);
        host.Seconds(3.2f);
        Assert.False(storm.activeSelf);
        Assert.Same(res.transform, storm.transform.parent);
    }

    [Fact]
    public void Brightness_fades_the_main_cameras_tint_and_switches_it_off_back_at_full_brightness()
    {
        var (_, pp) = PostFxScene.MainCamera();
        var tint = pp.profile!.colorTint;
        var brightness = new BrightnessManager();

        brightness.SetBrightness(0.5f);
        Assert.True(tint.enabled);
        // Long enough for the fade to finish, so the tint can be compared with the exact target
        // color.
        host.Seconds(2.6f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), tint.settings.tintColor);

        brightness.SetBrightness(1f);
        // The tint is still enabled after 1.2 seconds and off after 2.7: it is switched off only
        // when the fade has reached white, since doing so earlier would make the picture jump to
        // full brightness.
        host.Seconds(1.2f);
        Assert.True(tint.enabled);
        host.Seconds(1.5f);
        Assert.False(tint.enabled);
        Assert.Equal(Color.white, tint.settings.tintColor);
    }
}
