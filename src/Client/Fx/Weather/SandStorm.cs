/*
 * Drives the sandstorm effect object: a start switches it on, points its follower at the camera
 * rig and tweens one fade ratio to 1, and a stop tweens the ratio back to 0 before EndStop
 * switches the object off. Both tweens read the shared ratio field, so a stop during a fade-in
 * continues from the value reached.
 */
using Tarn.Platform.Tweening;
using TarnEngine;

namespace VeskFramework.Weather;

/// <summary>A sandstorm that follows the camera rig and fades its particles in and out.</summary>
public sealed class SandStorm : BaseWeather
{
    public SceneObject? fxObj;
    public TargetFollower? follower;
    public readonly List<ParticleSystemFader> psFaders = [];
    private float ratio;

    public SandStorm(WeatherSystem weatherSystem) : base(weatherSystem)
    {
        WeatherType = WeatherSystem.WEATHER_TYPE_SANDSTORM;
        fxObj = FindEffect("SandStormEffect");
        if (fxObj == null)
            return;
        follower = fxObj.GetComponent<TargetFollower>();
        AddAudioSources(fxObj, true);
        fxObj.SetActive(false);
        // The object is already inactive here, so the search has to include inactive children to
        // fill the list.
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
        // A stop fade still running would end in EndStop and hide the restarted storm.
        KillPendingStop();
        if (fxObj != null)
        {
            fxObj.SetActive(true);
            if (follower != null)
                follower.Target = WeatherSystem.CameraRigRoot();
            SetRatio(0f);
            fadeTweener = Tweens.To(() => ratio, SetRatio, 1f, fadeTime);
        }
        base.OnWeatherStart(fromWeatherType);
    }

    public override void OnWeatherStop(int toWeatherType)
    {
        StopAudioSources(fadeTime);
        KillPendingStop();
        fadeTweener = Tweens.To(() => ratio, SetRatio, 0f, fadeTime).OnComplete(EndStop);
    }

    private void EndStop()
    {
        // The finished tween's handle is dropped before DoStop clears the tweener.
        fadeTweener = default;
        DoStop();
    }

    public override void DoStop()
    {
        ClearTweener();
        if (fxObj != null)
            fxObj.SetActive(false);
    }
}
