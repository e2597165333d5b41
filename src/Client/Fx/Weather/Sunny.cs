namespace VeskFramework.Weather;

/// <summary>Clear sky: full brightness, calm wind.</summary>
public sealed class Sunny : BaseWeather
{
    public Sunny(WeatherSystem weatherSystem) : base(weatherSystem) => WeatherType = WeatherSystem.WEATHER_TYPE_SUNNY;
}
