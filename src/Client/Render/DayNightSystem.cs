using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using Tessaline;

namespace VeskFramework;

/// <summary>
/// The world's shared day of four periods (SunRise 0, HighNoon 1, SunSet 2, MidNight 3), placed by the
/// UTC clock plus the server's offset so every client shows the same period. Applies the scene's look
/// for the current period, blends tint and fog strength into the next one during the last seconds of a
/// period, and tells listeners about period changes. The scripts call <see cref="UpdateDayNightPeriod"/>
/// when they want the period checked; nothing runs per frame. Main thread only.
/// </summary>
[LuaClass]
public sealed class DayNightSystem : ScriptBehaviour
{
    private const int MidNightIndex = 3;
    private static readonly int DayNightTintInvId = Shader.PropertyToID("_DayNightTintInv");
    private static readonly DateTime epochTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly float[] periodArray = new float[4];
    private bool hasPaused;
    private float pausedTime;
    private bool forceUpdate;
    private Tween transTweener;
    private int curPeriodIndex = -1;
    private bool isPeriodBlending;
    private float serverTimeOffset;
    private DayNightChangedEvent dayNightChanged = static _ => { };

    // The blend's two ends, kept in fields so the tween's callback is made once.
    private float prevFogFactor, nextFogFactor;
    private bool prevForceFog, nextForceFog;
    private Color prevTint, nextTint;
    private readonly Action<float> blendStep;

    public DayNightSystem() => blendStep = BlendStep;

    /// <summary>The running period blend; none when no blend runs.</summary>
    internal Tween blend => transTweener;

    /// <summary>The device's UTC clock; tests fix it.</summary>
    internal static Func<DateTime> utcNow
    {
        get => S.utcNow;
        set => S.utcNow = value;
    }

    /// <summary>The one skybox material the system edits and installs.</summary>
    [LuaIgnore]
    public static Material? gSkybox
    {
        get => S.gSkybox;
        private set => S.gSkybox = value;
    }

    [SerializeField] public float DurationSunRise { get; set; } = 18f;

    [SerializeField] public float DurationHighNoon { get; set; } = 18f;

    [SerializeField] public float DurationSunSet { get; set; } = 18f;

    [SerializeField] public float DurationMidNight { get; set; } = 18f;

    /// <summary>Every duration is divided by it; takes effect at the next <see cref="CheckConfig"/>.</summary>
    [SerializeField] public float TimeSpeed { get; set; } = 1f;

    /// <summary>Length of the blend at the end of each period, in seconds.</summary>
    [SerializeField] public float TransitionTime { get; set; } = 5f;

    [SerializeField] public float MinFogNearDist { get; set; } = 4f;

    [SerializeField] public float MinFogFarDist { get; set; } = 40f;

    /// <summary>The profile used when the scene has none.</summary>
    [LuaIgnore]
    public SceneDayNightProfile? DefaultProfile { get; set; }

    [LuaIgnore]
    public SceneDayNightProfile? curSceneProfile { get; private set; }

    /// <summary>Listeners of period changes, called with the new index; never null.</summary>
    [LuaIgnore]
    public event DayNightChangedEvent DayNightChanged
    {
        add => dayNightChanged += value;
        remove => dayNightChanged = (dayNightChanged - value) ?? (static _ => { });
    }

    /// <summary>The system on the game start-up object's runtime managers object, added there when missing; none without that object.</summary>
    public static DayNightSystem? GetInstance()
    {
        // Only the game's start-up object has the runtime managers; a scene opened on its own has none.
        if (TessalineGame.Instance is not Game game)
            return null;
        var managers = game.GetRuntimeManagerGO();
        if (managers == null)
            return null;
        var system = managers.GetComponent<DayNightSystem>();
        return system != null ? system : managers.AddComponent<DayNightSystem>();
    }

    public void SetServerTimeOffset(float timeOffset) => serverTimeOffset = timeOffset;

    /// <summary>Takes the scene configuration's profile, else the default one, and re-applies the period.</summary>
    public void DetermineSceneProfile()
    {
        var config = SceneConfig.Find();
        curSceneProfile = config != null && config.DayNightProfile is { } profile ? profile : DefaultProfile;
        UpdateDayNightPeriodNow();
    }

    /// <summary>Applies the current period when it changed (or the profile was edited, or an update is forced) and starts the blend into the next one.</summary>
    public void UpdateDayNightPeriod()
    {
        if (!enabled)
            return;
        var t = GetCurCycleTime();
        var i = GetCurCycleIndex(t);
        var blendStart = MathF.Max(0f, periodArray[i] - TransitionTime);
        var prev = curPeriodIndex;
        bool apply;
        if (forceUpdate)
        {
            apply = true;
        }
        else
        {
            forceUpdate = ProfileGetAndClearDirty();
            apply = i != prev || forceUpdate;
        }

        if (apply)
        {
            isPeriodBlending = false;
            StopBlend();
            var fogParam = new FogParam();
            if (GetSceneConfigPeriodFogParam(i, fogParam))
            {
                FogManager.EnableForcedFogParam(fogParam);
            }
            else
            {
                FogManager.DisableForcedFogParam();
                FogManager.SetGlobalFogFactor(1f / GetSceneConfigPeriodFogFactor(i));
            }
            var tint = GetSceneConfigPeriodTint(i);
            FogManager.SetGlobalFogTint(tint);
            Shader.SetGlobalColor(DayNightTintInvId, Color.white - tint);
        }

        if (!hasPaused && blendStart < t && !isPeriodBlending)
        {
            isPeriodBlending = true;
            var next = (i + 1) % 4;
            prevFogFactor = FogManager.GetGlobalFogFactor();
            nextFogFactor = 1f / GetSceneConfigPeriodFogFactor(next);
            prevForceFog = GetSceneConfigPeriodForceFog(i);
            nextForceFog = GetSceneConfigPeriodForceFog(next);
            prevTint = Color.white - Shader.GetGlobalColor("_DayNightTintInv");
            nextTint = GetSceneConfigPeriodTint(next);
            // The blend runs for the whole window, also when it starts late in it.
            transTweener = Tweens.Value(0f, 1f, periodArray[i] - blendStart - 0.1f, blendStep);
        }

        if (i == prev && !forceUpdate)
            return;

        var period = GetSceneConfigPeriodByIndex(i);
        if (period?.Skybox is { } skybox && skybox != null)
        {
            if (gSkybox == null)
                gSkybox = new Material(skybox);
            else
                gSkybox.shader = skybox.shader;
            gSkybox.CopyPropertiesFromMaterial(skybox);
            gSkybox.SetColor("_Tint", period.SkyboxTintColor);
            gSkybox.SetFloat("_Exposure", period.SkyboxExposure);
            gSkybox.SetFloat("_Rotation", period.SkyboxRotation);
            RenderSettings.skybox = gSkybox;
            DynamicGI.UpdateEnvironment();
        }
        var camera = VeskCameraManager.GetMainCamera();
        if (camera != null && camera.GetComponent<PostEffectBehaviour>() is { } post && post != null)
            post.SetUseNightProfile(i == MidNightIndex);
        forceUpdate = false;
        curPeriodIndex = i;
        if (i != prev)
            dayNightChanged(i);
    }

    [LuaIgnore]
    public void UpdateDayNightPeriodNow()
    {
        forceUpdate = true;
        UpdateDayNightPeriod();
    }

    /// <summary>Freezes the clock at the current cycle time.</summary>
    public void PauseTime()
    {
        pausedTime = GetCurCycleTime();
        hasPaused = true;
    }

    /// <summary>Unfreezes the clock, which jumps back to real time.</summary>
    public void ResumeTime() => hasPaused = false;

    public bool IsPaused() => hasPaused;

    /// <summary>While frozen, moves the clock to the middle of the period (SunRise: the middle before its blend) and re-applies.</summary>
    public void SetCycleIndex(int index)
    {
        if (!hasPaused)
            return;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        index %= 4;
        pausedTime = index == 0
            ? MathF.Max(0f, (periodArray[0] - TransitionTime) * 0.5f)
            : (periodArray[index - 1] + periodArray[index]) * 0.5f;
        UpdateDayNightPeriodNow();
    }

    public int GetCycleIndex() => GetCurCycleIndex(GetCurCycleTime());

    /// <summary>Seconds into the current day: the frozen time, or UTC plus the server offset modulo the cycle length.</summary>
    [LuaIgnore]
    public float GetCurCycleTime()
    {
        if (hasPaused)
            return pausedTime;
        double length = periodArray[3];
        if (length <= 0)
            return 0f;
        var t = (utcNow() - epochTime).TotalSeconds + serverTimeOffset;
        return (float)(t - length * Math.Floor(t / length));
    }

    /// <summary>The first period whose end lies after the time; 0 when none does.</summary>
    [LuaIgnore]
    public int GetCurCycleIndex(float curTime)
    {
        for (var i = 0; i < periodArray.Length; i++)
        {
            if (curTime < periodArray[i])
                return i;
        }
        return 0;
    }

    /// <summary>Undoes the fog and tint the system set; the skybox stays.</summary>
    public void DisableEffects()
    {
        StopBlend();
        FogManager.SetGlobalFogFactor(1f);
        FogManager.ResetGlobalFogMinDist();
        FogManager.DisableForcedFogParam();
        FogManager.SetGlobalFogTint(Color.white);
        Shader.SetGlobalColor(DayNightTintInvId, new Color(0f, 0f, 0f, 0f));
    }

    /// <summary>Clamps the settings (durations at least 10, speed at least 0.1, transition at least 1, fog minimums apart by 20) and recomputes the cycle.</summary>
    public void CheckConfig()
    {
        DurationSunRise = MathF.Max(DurationSunRise, 10f);
        DurationHighNoon = MathF.Max(DurationHighNoon, 10f);
        DurationSunSet = MathF.Max(DurationSunSet, 10f);
        DurationMidNight = MathF.Max(DurationMidNight, 10f);
        TimeSpeed = MathF.Max(TimeSpeed, 0.1f);
        TransitionTime = MathF.Max(TransitionTime, 1f);
        MinFogNearDist = MathF.Max(MinFogNearDist, 0f);
        if (MinFogFarDist <= MinFogNearDist + 20f)
            MinFogFarDist = MinFogNearDist + 20f;
        SetupCycleData();
    }

    /// <summary>Values edited on the component: clamp them, then re-apply while enabled.</summary>
    [LuaIgnore]
    public void OnValidate()
    {
        CheckConfig();
        if (isActiveAndEnabled)
            UpdateDayNightPeriodNow();
    }

    [LuaIgnore]
    public TimePeriod? GetSceneConfigPeriodByIndex(int index) => curSceneProfile?.GetPeriodByIndex(index);

    [LuaIgnore]
    public float GetSceneConfigPeriodFogFactor(int index) => GetSceneConfigPeriodByIndex(index)?.FogFactor ?? 1f;

    [LuaIgnore]
    public bool GetSceneConfigPeriodForceFog(int index) => GetSceneConfigPeriodByIndex(index)?.ForceFogParam ?? false;

    [LuaIgnore]
    public Color GetSceneConfigPeriodTint(int index) => GetSceneConfigPeriodByIndex(index)?.TintColor ?? Color.white;

    /// <summary>Copies the period's fog into the parameters; true when the period forces it.</summary>
    [LuaIgnore]
    public bool GetSceneConfigPeriodFogParam(int index, FogParam fogParam)
    {
        ArgumentNullException.ThrowIfNull(fogParam);
        if (GetSceneConfigPeriodByIndex(index) is not { } p)
            return false;
        fogParam.fogMode = p.FogMode;
        fogParam.fogColor = p.FogColor;
        fogParam.fogStart = p.FogStartDist;
        fogParam.fogEnd = p.FogEndDist;
        fogParam.fogDensity = p.FogDensity;
        return p.ForceFogParam;
    }

    [LuaIgnore]
    public bool ProfileGetAndClearDirty()
    {
        if (curSceneProfile is not { } profile)
            return false;
        var dirty = profile.IsDirty();
        profile.ClearDirty();
        return dirty;
    }

    protected override void OnEnable()
    {
        // A system added without one gets the all-defaults profile before it first determines its profile.
        DefaultProfile ??= new SceneDayNightProfile();
        SetupCycleData();
        curPeriodIndex = -1;
        isPeriodBlending = false;
        DetermineSceneProfile();
    }

    protected override void OnDisable() => DisableEffects();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus)
            UpdateDayNightPeriodNow();
    }

    private void SetupCycleData()
    {
        periodArray[0] = DurationSunRise / TimeSpeed;
        periodArray[1] = DurationHighNoon / TimeSpeed;
        periodArray[2] = DurationSunSet / TimeSpeed;
        periodArray[3] = DurationMidNight / TimeSpeed;
        for (var i = 1; i < periodArray.Length; i++)
            periodArray[i] += periodArray[i - 1];
        FogManager.SetGlobalFogMinDist(MinFogNearDist, MinFogFarDist);
    }

    private void StopBlend()
    {
        if (transTweener.IsActive())
            transTweener.Kill(true);
        transTweener = default;
    }

    private void BlendStep(float x)
    {
        if (!prevForceFog && !nextForceFog && prevFogFactor != nextFogFactor)
            FogManager.SetGlobalFogFactor((1f - x) * prevFogFactor + x * nextFogFactor);
        if (prevTint != nextTint)
        {
            var tint = Color.Lerp(prevTint, nextTint, x);
            FogManager.SetGlobalFogTint(tint);
            Shader.SetGlobalColor(DayNightTintInvId, Color.white - tint);
        }
    }

    private static DayNightStatics S => Quarnel.ClientWorld.Current.Get(static () => new DayNightStatics());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class DayNightStatics
    {
        public Material? gSkybox;
        public Func<DateTime> utcNow = static () => DateTime.UtcNow;
    }
}
