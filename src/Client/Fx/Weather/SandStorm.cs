using Tarn.Platform.Tweening;
using TarnEngine;

namespace VeskFramework.Weather;

/// <summary>A sandstorm that follows the camera rig and fades its particles in and out.</summary>
public sealed class SandStorm : BaseWeather
{
    public SceneObject? fxObj;
    public readonly List<ParticleSystemFader> psFaders = [];
    private float ratio;

    public SandStorm(WeatherSystem weatherSystem) : base(weatherSystem)
    {
        WeatherType = WeatherSystem.WEATHER_TYPE_SANDSTORM;
        fxObj = FindEffect("SandStormEffect");
        if (fxObj == null)
            return;
        AddAudioSources(fxObj, true);
        fxObj.SetActive(false);
        fxObj.GetComponentsInChildren(true, psFaders);
    }

    private void SetRatio(float value)
    {
        ratio = value;
        foreach (var f in psFaders)
            f.SetFadeRatio(value);
    }

    public override void OnWeatherStart(int fromWeatherType)
    {
        KillPendingStop();
        if (fxObj != null)
        {
            fxObj.SetActive(true);
            FollowRig(fxObj);
            SetRatio(0f);
            fadeTweener = Tweens.To(() => ratio, SetRatio, 1f, fadeTime);
        }
        base.OnWeatherStart(fromWeatherType);
    }

    // Stand-in: the camera node's target follower; the storm rides the rig's root instead.
    private static void FollowRig(SceneObject fx)
    {
        if (WeatherSystem.CameraRigRoot() is { } rig)
            fx.transform.SetParent(rig, false);
    }

    public override void OnWeatherStop(int toWeatherType)
    {
        StopAudioSources(fadeTime);
        KillPendingStop();
        fadeTweener = Tweens.To(() => ratio, SetRatio, 0f, fadeTime).OnComplete(EndStop);
    }

    private void EndStop()
    {
        fadeTweener = default;
        DoStop();
    }

    public override void DoStop()
    {
        ClearTweener();
        if (fxObj == null)
            return;
        if (WeatherSystem.weatherResObj != null)
            fxObj.transform.SetParent(WeatherSystem.weatherResObj.transform, false);
        fxObj.SetActive(false);
    }
}
