/*
 * Checks how WeatherSystem switches weathers and what that does to effects, brightness, wind and
 * cloud shadows. The constructor builds a resource tree of named effect objects, routes the tint
 * and camera lookups to its own objects, then initialises the singleton. Most tests change the
 * weather by id, step game time and read the effect objects or the tint. Effects move between the
 * resource tree, the camera rig and the view centre, so Effect finds them by name in a dictionary
 * filled while the tree is built.
 */
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;
using VeskFramework.Weather;

namespace Client.Tests.Fx;

/// <summary>
/// The singleton, its Seams and the global shader values are static. xUnit runs the tests of one
/// collection one after another, so they do not overwrite each other's state.
/// </summary>
[Collection(Tarn.Client.Tests.ProcessStaticsCollection.Name)]
public sealed class WeatherTests : IDisposable
{
    private readonly FxHost host = new();
    private readonly Tint tint = new();
    private readonly SceneObject rig = new("Rig");
    private readonly WeatherSystem weather;

    private sealed class Tint : IWeatherTint
    {
        public bool enabled { get; set; }

        public Color tintColor { get; set; } = Color.white;
    }

    public WeatherTests()
    {
        // The seams and weatherResObj are set before Instance and Init, so the system finds the
        // tint, the rig and the effect tree when it starts.
        WeatherSystem.Seams.TintLookup = _ => tint;
        WeatherSystem.Seams.CameraRigRoot = () => rig.transform;
        rig.transform.position = new Vector3(1, 5, 1);
        rig.transform.rotation = Quaternion.Euler(30, 90, 0);
        // Gives the wind a known start; the wind test expects this same vector after the system
        // stops.
        Shader.SetGlobalVector("_WindParams", new Vector4(0, 0, 0, 1));

        var res = new SceneObject("WeatherSystem");
        Child(res, "RainEffect").AddComponent<ParticleSystem>().rateOverTimeMultiplier = 50f;
        Child(res, "RainWaveEffect");
        Child(res, "SnowEffect").AddComponent<ParticleSystem>();
        var sand = Child(res, "SandStormEffect");
        var dust = Child(sand, "Dust");
        dust.AddComponent<ParticleSystem>().startColor = new Color(1, 1, 1, 0.8f);
        dust.AddComponent<ParticleSystemFader>();
        Child(res, "CloudShadowOverlay");
        WeatherSystem.weatherResObj = res;
        weather = WeatherSystem.Instance;
        weather.Init();
    }

    public void Dispose()
    {
        weather.StopWeatherSystem();
        WeatherSystem.DestroyWeatherSystem();
        host.Dispose();
    }

    private SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        effects[name] = go;
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the dictionary exists when Child
    /// fills it, although it is declared further down.
    /// </summary>
    private readonly Dictionary<string, SceneObject> effects = [];

    private SceneObject Effect(string name) => effects[name];

    private BrightnessManager Brightness => weather.brightnessMgr!;

    [Fact]
    public void Weathers_are_entered_by_id_and_a_change_tells_both_sides()
    {
        Assert.Equal([1, 2, 3, 401, 402, 403], weather.weathers.Keys.Order());
        // An id without an entry leaves the current weather as it was, here null.
        weather.ChangeWeather(999);
        Assert.Null(weather.curWeather);
        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_SNOWY);
        var snow = weather.curWeather!;
        Assert.IsType<Snowy>(snow);
        var fx = rig.transform.Find("SnowEffect")!;
        Assert.True(fx.sceneObject.activeSelf);
        // Ten units ahead of the rig along its flattened forward, which is not normalised again.
        var forward = rig.transform.forward;
        // The 30 degree pitch shortens the flat part of forward to cos 30 = 0.866, so the effect
        // stands about 8.66 units from the rig, at the rig's own height.
        Assert.True(Vector3.Distance(rig.transform.position + new Vector3(forward.x, 0, forward.z) * 10f, fx.position) < 1e-4f);

        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_SNOWY);
        Assert.Same(snow, weather.curWeather);
        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_SUNNY);
        Assert.True(fx.sceneObject.activeSelf); // the flakes in the air live out their life
        host.Seconds(5.1f);
        Assert.False(fx.sceneObject.activeSelf);
        Assert.Same(WeatherSystem.weatherResObj!.transform, fx.parent);
    }

    /// <summary>
    /// Stopping the rain cuts its emission to 0 at once and leaves hiding the object for later. A
    /// new start must cancel that pending hide and restore the rate of 50 from the constructor; 8
    /// seconds after the stop the object is still on.
    /// </summary>
    [Fact]
    public void Starting_a_weather_again_while_its_stop_is_pending_keeps_it_showing()
    {
        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_RAINY);
        var rain = Effect("RainEffect");
        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_SUNNY);
        Assert.Equal(0f, rain.GetComponent<ParticleSystem>()!.rateOverTimeMultiplier);
        host.Seconds(2f);
        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_RAINY);
        host.Seconds(6f);
        Assert.True(rain.activeSelf);
        Assert.Equal(50f, rain.GetComponent<ParticleSystem>()!.rateOverTimeMultiplier);

        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_SANDSTORM);
        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_SUNNY);
        host.Seconds(1f);
        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_SANDSTORM);
        host.Seconds(4f);
        Assert.True(Effect("SandStormEffect").activeSelf);
    }

    [Fact]
    public void Particle_weathers_fall_above_the_view_centre_in_battles()
    {
        var centre = new SceneObject("Centre");
        centre.transform.position = new Vector3(5, 0, 5);
        weather.ChangeViewCenter(centre.transform);
        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_RAINY);
        var wave = Effect("RainWaveEffect");
        Assert.Same(centre.transform, wave.transform.parent);
        Assert.Equal(new Vector3(0, 0.2f, 0), wave.transform.localPosition);

        // The ray reports ground at height 2. In battle the wave lies 0.2 above it, at 2.2, and
        // the rain moves from the rig to 10 units above the centre.
        WeatherSystem.Seams.NavMeshRaycast = from => new Vector3(from.x, 2f, from.z);
        weather.ChangeBattleMode(true);
        var rain = centre.transform.Find("RainEffect")!;
        Assert.Equal(new Vector3(0, 10, 0), rain.localPosition);
        Assert.True(Vector3.Distance(new Vector3(5, 2.2f, 5), wave.transform.position) < 1e-4f);

        weather.ChangeBattleMode(false);
        Assert.Same(rig.transform, rain.parent);
    }

    /// <summary>
    /// Overcast aims at 0.9 and the speed is 0.2 a second, so the fade from 1 takes 0.5 seconds:
    /// about 0.95 after 0.25 and done by 0.55. The way back takes as long, and reaching 1 turns the
    /// tint off.
    /// </summary>
    [Fact]
    public void Brightness_fades_at_its_speed_and_switches_the_tint_off_back_at_one()
    {
        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_OVERCAST);
        Assert.True(tint.enabled);
        host.Seconds(0.25f);
        Assert.InRange(Brightness.currBrightness, 0.91f, 0.99f);
        host.Seconds(0.3f);
        Assert.Equal(0.9f, Brightness.currBrightness, 4);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f, 1f), tint.tintColor);

        Brightness.SetBrightness(0.89f); // within 0.02: nothing moves
        Assert.Equal(0.9f, Brightness.currBrightness, 4);

        Brightness.SetBrightness(1f);
        host.Seconds(0.55f);
        Assert.Equal(1f, Brightness.currBrightness, 4);
        Assert.False(tint.enabled);
    }

    [Fact]
    public void A_new_brightness_continues_from_the_value_reached()
    {
        Brightness.SetBrightness(0.9f);
        host.Seconds(0.25f);
        float reached = Brightness.currBrightness;
        Brightness.SetBrightness(0.5f);
        host.Step();
        // One frame at 0.2 a second lowers the value by about 0.0033. A restart from 1 or a jump
        // to 0.5 would fall outside this range.
        Assert.InRange(Brightness.currBrightness, reached - 0.02f, reached);
        host.Seconds((reached - 0.5f) / 0.2f);
        Assert.Equal(0.5f, Brightness.currBrightness, 3);
        Assert.True(tint.enabled);
    }

    [Fact]
    public void Wind_fades_over_two_seconds_unless_it_is_already_close()
    {
        var wind = weather.windManager!;
        // 1.04 is close enough to the target 1 that no fade starts; the value stays at 1.04 rather
        // than snapping to 1.
        Shader.SetGlobalVector("_WindParams", new Vector4(0, 0, 0, 1.04f));
        wind.SetWindParams(0, 0, 0, 1);
        host.Seconds(2.1f);
        Assert.Equal(1.04f, Shader.GetGlobalVector("_WindParams").w, 4);

        Shader.SetGlobalVector("_WindParams", Vector4.zero);
        wind.SetWindParams(0, 0, 0, 1);
        host.Seconds(1f);
        Assert.InRange(Shader.GetGlobalVector("_WindParams").w, 0.1f, 0.9f);
        host.Seconds(1.1f);
        Assert.Equal(1f, Shader.GetGlobalVector("_WindParams").w, 4);

        weather.StopWeatherSystem();
        Assert.Equal(new Vector4(0, 0, 0, 1), Shader.GetGlobalVector("_WindParams"));
    }

    /// <summary>
    /// The fader remembers the alpha of 0.8 from the setup: the colour starts at 0 and is back at
    /// 0.8 within 3.1 seconds. A ratio of 0.5 then gives 0.5 * 0.8 = 0.4.
    /// </summary>
    [Fact]
    public void The_sandstorm_fades_its_particles_alpha()
    {
        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_SANDSTORM);
        var dust = Effect("SandStormEffect").transform.Find("Dust")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(0f, dust.startColor.a);
        host.Seconds(3.1f);
        Assert.Equal(0.8f, dust.startColor.a, 3);
        dust.GetComponent<ParticleSystemFader>()!.SetFadeRatio(0.5f);
        Assert.Equal(0.4f, dust.startColor.a, 3);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Cloud_shadows_show_only_from_quality_two(int quality, bool shown)
    {
        // The quality is set before the weather is entered, and 2 is set again at the end because
        // the setting is global.
        GameQualitySettings.SetGameQuality(quality);
        weather.ChangeWeather(WeatherSystem.WEATHER_TYPE_WORLDCLOUDY);
        Assert.Equal(shown, Effect("CloudShadowOverlay").activeSelf);
        GameQualitySettings.SetGameQuality(2);
    }
}
