/*
 * The base class handles the falling rain, and this class adds a ripple object that follows the
 * view centre. AttachWave parents the ripples to the centre and adjustWaveHeight sets their
 * position. It runs on start, on a battle mode change and on a centre change. DoStop returns the
 * ripples to the weather resource object and hides them.
 */
using TarnEngine;
using System.Diagnostics.CodeAnalysis;

namespace VeskFramework.Weather;

/// <summary>Rain in front of the camera rig, with ripples on the ground around the view centre.</summary>
public sealed class Rainy : FXWeahter
{
    public const string RainWaveEffect = "RainWaveEffect";
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static Vector3 RainWaveOffset = new(0f, 0.2f, 0f);

    public SceneObject? rainWaveObj;

    public Rainy(WeatherSystem weatherSystem) : base(weatherSystem, "RainEffect")
    {
        WeatherType = WeatherSystem.WEATHER_TYPE_RAINY;
        defaultBrightness = weatherSystem.RainBrightness;
        rainWaveObj = FindEffect(RainWaveEffect);
        AddAudioSources(rainWaveObj, true);
    }

    private void adjustWaveHeight()
    {
        if (rainWaveObj == null)
            return;
        var centre = weatherSystem.ViewCenterTransfrom;
        if (isInBattleMode && centre != null)
        {
            var c = centre.position;
            // The ray starts at height 100 over the centre. For a centre at (12, 3, -5) and a hit
            // at height 1.5, the ripples sit at world height 1.7. Without a hit, or outside
            // battle, they take the fixed offset from their parent.
            if (WeatherSystem.NavMeshRaycast(new Vector3(c.x, 100f, c.z)) is { } hit)
            {
                rainWaveObj.transform.position = hit + RainWaveOffset;
                return;
            }
        }
        rainWaveObj.transform.localPosition = RainWaveOffset;
    }

    private void AttachWave()
    {
        var centre = weatherSystem.ViewCenterTransfrom;
        if (rainWaveObj == null || centre == null)
            return;
        // Parenting comes first because adjustWaveHeight may set a position local to the new
        // parent.
        rainWaveObj.transform.SetParent(centre, false);
        adjustWaveHeight();
    }

    public override void OnWeatherStart(int fromWeatherType)
    {
        if (rainWaveObj != null && weatherSystem.ViewCenterTransfrom != null)
        {
            AttachWave();
            rainWaveObj.SetActive(true);
        }
        // The base kills a pending stop without running its end; completing it here would hide the
        // ripples just shown.
        base.OnWeatherStart(fromWeatherType);
    }

    public override void DoStop()
    {
        if (rainWaveObj != null)
        {
            if (WeatherSystem.weatherResObj != null)
                rainWaveObj.transform.SetParent(WeatherSystem.weatherResObj.transform, true);
            rainWaveObj.SetActive(false);
        }
        base.DoStop();
    }

    public override void OnBattleModeChanged(bool isBattle)
    {
        // The base call must come first: it sets isInBattleMode, which adjustWaveHeight reads.
        base.OnBattleModeChanged(isBattle);
        AttachWave();
    }

    public override void OnViewCenterChanged()
    {
        if (rainWaveObj == null)
            return;
        if (weatherSystem.ViewCenterTransfrom != null)
            AttachWave();
        else if (WeatherSystem.weatherResObj != null)
            rainWaveObj.transform.SetParent(WeatherSystem.weatherResObj.transform, true);
    }
}
