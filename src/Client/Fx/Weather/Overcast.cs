namespace VeskFramework.Weather;

/// <summary>A darker sky; full brightness in battles, darker still outside them.</summary>
public sealed class Overcast : BaseWeather
{
    public Overcast(WeatherSystem weatherSystem) : base(weatherSystem)
    {
        WeatherType = WeatherSystem.WEATHER_TYPE_OVERCAST;
        defaultBrightness = weatherSystem.RainBrightness;
    }

    public override void OnBattleModeChanged(bool isBattle)
    {
        base.OnBattleModeChanged(isBattle);
        weatherSystem.brightnessMgr?.SetBrightness(isBattle ? 1f : 0.5f);
    }
}
