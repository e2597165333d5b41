/*
 * Owns the weathers, the brightness and wind managers and the cloned effect template, and passes
 * each call from the scripts to the one current weather. InitWeatherSystem must run first: it
 * loads and clones the template and then fills the weather table through Init. After that
 * ChangeWeather hands over from one weather to the next, and StopWeatherSystem brings them all to
 * rest. The clone is held in a static field, while the loader is held in the seams of the current
 * client world.
 */
using Quarnel;
using Tessaline;
using TarnEngine;
using TarnEngine.Lua;
using System.Diagnostics.CodeAnalysis;

namespace VeskFramework.Weather;

/// <summary>
/// Shows one weather at a time from the effects of the weather template, cloned once under the start-up
/// object; scripts initialise it, change the weather by id and report battle mode and the view centre.
/// </summary>
[LuaClass]
public sealed class WeatherSystem : SingletonManagerBehaviour<WeatherSystem>
{
    public const int WEATHER_TYPE_SUNNY = 1;
    public const int WEATHER_TYPE_WORLDCLOUDY = 2;
    public const int WEATHER_TYPE_OVERCAST = 3;
    public const int WEATHER_TYPE_RAINY = 401;
    public const int WEATHER_TYPE_SNOWY = 402;
    public const int WEATHER_TYPE_SANDSTORM = 403;
    /// <summary>
    /// The number of weathers, used as the table's starting capacity; ids are not consecutive, so
    /// it is no upper bound for them.
    /// </summary>
    public const int WEATHER_TYPE_COUNT = 6;

    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string resPrefabPath = "Effects/Weather/WeatherSystem.prefab";
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static SceneObject? weatherResObj;

    [LuaIgnore]
    public static LoaderObject? weatherResLoader => Seams.ResLoader;

    /// <summary>The camera rig's root object; the main camera's transform while there is no rig.</summary>
    [LuaIgnore]
    public static Func<Transform?> CameraRigRoot => Seams.CameraRigRoot;

    /// <summary>The navigation-mesh point below a position (straight down, distance 100, radius 1, area mask 1); null on a miss.</summary>
    [LuaIgnore]
    public static Func<Vector3, Vector3?> NavMeshRaycast => Seams.NavMeshRaycast;

    /// <summary>
    /// Made on first use in the current client world, then shared by the static accessors above.
    /// </summary>
    internal static WeatherSeams Seams => ClientWorld.Current.Get(static () => new WeatherSeams());

    /// <summary>The component on the application root, made on first read; scripts read it here.</summary>
    public static new WeatherSystem Instance => SingletonManagerBehaviour<WeatherSystem>.Instance;

    public float RainBrightness = 0.9f;
    public BrightnessManager? brightnessMgr;
    public WindManager? windManager;

    [LuaIgnore]
    public readonly Dictionary<int, BaseWeather> weathers = new(WEATHER_TYPE_COUNT);

    [LuaIgnore]
    public BaseWeather? curWeather;

    [LuaIgnore]
    public Transform? ViewCenterTransfrom;

    public static void InitWeatherSystem()
    {
        var seams = Seams;
        if (seams.ResLoader is not null)
            LoaderFactory.ReleaseLoader(seams.ResLoader);
        seams.ResLoader = null;
        if (weatherResObj != null)
            return;
        // The clone has to exist before Init, because the weathers look up their effect objects in
        // their constructors.
        var loader = Seams.ResLoader = LoaderFactory.LoadObject(resPrefabPath + ".json", LoaderMode.Sync, null);
        weatherResObj = loader.GetClone(TessalineGame.Instance == null ? null : TessalineGame.Instance.transform);
        Instance.Init();
    }

    [LuaIgnore]
    public void Init()
    {
        brightnessMgr = new BrightnessManager();
        windManager = new WindManager();
        weathers[WEATHER_TYPE_SUNNY] = new Sunny(this);
        weathers[WEATHER_TYPE_WORLDCLOUDY] = new WorldCloudy(this);
        weathers[WEATHER_TYPE_OVERCAST] = new Overcast(this);
        weathers[WEATHER_TYPE_RAINY] = new Rainy(this);
        weathers[WEATHER_TYPE_SNOWY] = new Snowy(this);
        weathers[WEATHER_TYPE_SANDSTORM] = new SandStorm(this);
    }

    public static void DestroyWeatherSystem()
    {
        if (weatherResObj != null)
            TarnEngine.Object.Destroy(weatherResObj);
        weatherResObj = null;
        var seams = Seams;
        if (seams.ResLoader is not null)
            LoaderFactory.ReleaseLoader(seams.ResLoader);
        seams.ResLoader = null;
    }

    /// <summary>
    /// Does nothing for an unknown id or the weather already showing. Going from sunny to rainy
    /// calls OnWeatherStop(401) on the old weather, then OnWeatherStart(1) on the new one; with no
    /// weather before, the start receives -1.
    /// </summary>
    public void ChangeWeather(int newWeatherType)
    {
        if (!weathers.TryGetValue(newWeatherType, out var next) || ReferenceEquals(next, curWeather))
            return;
        int from = -1;
        if (curWeather is not null)
        {
            curWeather.OnWeatherStop(newWeatherType);
            from = curWeather.WeatherType;
        }
        curWeather = next;
        next.OnWeatherStart(from);
    }

    public void StopWeatherSystem()
    {
        // Here -1 tells the weather that none follows it.
        curWeather?.OnWeatherStop(-1);
        curWeather = null;
        // A weather left earlier may still be fading out though it is no longer current, so all of
        // them are forced to stop.
        foreach (var w in weathers.Values)
            w.OnForceStop();
        brightnessMgr?.Stop();
        windManager?.Stop();
        StopAllRoutines();
    }

    /// <summary>
    /// Disabling runs OnDisable and so stops the weather and clears curWeather; enabling again
    /// shows nothing until ChangeWeather is called.
    /// </summary>
    public void EnableWeatherSystem(bool enabled) => this.enabled = enabled;

    public void ChangeBattleMode(bool isBattle) => curWeather?.OnBattleModeChanged(isBattle);

    public void ChangeViewCenter(Transform? viewCenter)
    {
        // Stored before the call, so the weather can read the new centre while it handles the
        // change.
        ViewCenterTransfrom = viewCenter;
        curWeather?.OnViewCenterChanged();
    }

    protected override void OnDisable() => StopWeatherSystem();

    protected override void OnDestroy() => StopWeatherSystem();
}
