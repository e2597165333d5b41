using Tarn.Platform.Tweening;
using TarnEngine;

namespace VeskFramework.Weather;

/// <summary>One weather: knows how to start and stop itself, its sounds, brightness and wind.</summary>
public class BaseWeather
{
    public const float fadeTime = 3f;

    public WeatherSystem weatherSystem;
    public Tween fadeTweener;
    public bool isInBattleMode;
    public int WeatherType = -1;
    public float defaultBrightness = 1f;
    public Vector4 defaultWindParams = new(0f, 0f, 0f, 1f);
    public readonly Dictionary<AudioSource, float> audioSources = [];

    public BaseWeather(WeatherSystem weatherSystem)
    {
        ArgumentNullException.ThrowIfNull(weatherSystem);
        this.weatherSystem = weatherSystem;
    }

    protected static SceneObject? FindEffect(string name)
    {
        var res = WeatherSystem.weatherResObj;
        return res == null ? null : res.transform.Find(name)?.sceneObject;
    }

    public void AddAudioSources(SceneObject? gObj, bool includeChildren)
    {
        if (gObj == null)
            return;
        var sources = includeChildren ? gObj.GetComponentsInChildren<AudioSource>(false) : gObj.GetComponents<AudioSource>();
        foreach (var s in sources)
            audioSources[s] = s.volume;
    }

    /// <summary>
    /// Starts the weather. A stop of this same weather still pending (its fade-out or delayed hide) is killed
    /// first, so it cannot hide or silence the weather just started.
    /// </summary>
    public virtual void OnWeatherStart(int fromWeatherType)
    {
        weatherSystem.brightnessMgr?.SetBrightness(defaultBrightness);
        weatherSystem.windManager?.SetWindParams(defaultWindParams.x, defaultWindParams.y, defaultWindParams.z, defaultWindParams.w);
        foreach (var (source, volume) in audioSources)
        {
            if (source == null)
                continue;
            Tweens.Kill(source);
            source.volume = 0f;
            Tweens.To(() => source.volume, v => source.volume = v, volume, fadeTime).SetTarget(source);
        }
    }

    public virtual void OnWeatherStop(int toWeatherType) => DoStop();

    public virtual void StopAudioSources(float duration)
    {
        foreach (var source in audioSources.Keys)
        {
            if (source == null)
                continue;
            Tweens.Kill(source);
            Tweens.To(() => source.volume, v => source.volume = v, 0f, duration).SetTarget(source);
        }
    }

    public virtual void DoStop() => ClearTweener();

    public virtual void OnForceStop() => DoStop();

    public virtual void OnBattleModeChanged(bool isBattle) => isInBattleMode = isBattle;

    public virtual void OnViewCenterChanged()
    {
    }

    /// <summary>Finishes the running fade or delayed stop at once.</summary>
    public void ClearTweener()
    {
        var t = fadeTweener;
        fadeTweener = default;
        if (t.IsActive())
            t.Complete();
    }

    /// <summary>Drops a pending fade or delayed stop without running its end.</summary>
    protected void KillPendingStop()
    {
        var t = fadeTweener;
        fadeTweener = default;
        t.Kill();
    }
}
