/*
 * Shows the cloud shadow overlay by tweening its shadow intensity between 0 and the value it had
 * when this weather was built. A start switches the object on and fades up; a stop fades down, and
 * EndStop then switches the object off through DoStop. Battle mode hides and shows the object
 * without touching the fade.
 */
using Tarn.Platform.Tweening;
using TarnEngine;

namespace VeskFramework.Weather;

/// <summary>Drifting cloud shadows over the world, from quality level 2 up.</summary>
public sealed class WorldCloudy : BaseWeather
{
    public SceneObject? sscsGo;
    public CloudShadowOverlay? sscs;
    public float defaultShadowInten = 0.5f;

    public WorldCloudy(WeatherSystem weatherSystem) : base(weatherSystem)
    {
        WeatherType = WeatherSystem.WEATHER_TYPE_WORLDCLOUDY;
        sscsGo = FindEffect("CloudShadowOverlay");
        if (sscsGo == null)
            return;
        AddAudioSources(sscsGo, true);
        sscsGo.SetActive(false);
        sscs = sscsGo.GetComponent<CloudShadowOverlay>();
        // Read before any fade changes the intensity, since this value is the target of each
        // fade-in.
        if (sscs is not null)
            defaultShadowInten = sscs.shadowIntensity;
    }

    public override void OnWeatherStart(int fromWeatherType)
    {
        // Below mid quality the whole start is skipped, the base class's part included.
        if (GameQualitySettings.qualityLevel < GameQualitySettings.QualityMid)
            return;
        KillPendingStop();
        if (sscsGo != null)
        {
            sscsGo.SetActive(true);
            if (sscs is not null)
            {
                var overlay = sscs;
                overlay.SetShadowIntensity(0f);
                fadeTweener = Tweens.To(() => overlay.shadowIntensity, overlay.SetShadowIntensity, defaultShadowInten, fadeTime);
            }
        }
        base.OnWeatherStart(fromWeatherType);
    }

    public override void OnWeatherStop(int toWeatherType)
    {
        StopAudioSources(fadeTime);
        KillPendingStop();
        // Without an overlay component there is no intensity to fade, so the object is switched
        // off at once.
        if (sscs is null)
        {
            DoStop();
            return;
        }
        var overlay = sscs;
        fadeTweener = Tweens.To(() => overlay.shadowIntensity, overlay.SetShadowIntensity, 0f, fadeTime).OnComplete(EndStop);
    }

    private void EndStop()
    {
        fadeTweener = default;
        DoStop();
    }

    public override void DoStop()
    {
        ClearTweener();
        if (sscsGo != null)
            sscsGo.SetActive(false);
    }

    public override void OnBattleModeChanged(bool isBattle)
    {
        base.OnBattleModeChanged(isBattle);
        if (sscsGo == null)
            return;
        // Leaving battle repeats the quality check, so the overlay is not switched on at a level
        // where a start would have skipped it.
        if (isBattle)
            sscsGo.SetActive(false);
        else if (GameQualitySettings.qualityLevel >= GameQualitySettings.QualityMid)
            sscsGo.SetActive(true);
    }
}
