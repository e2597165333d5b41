namespace VeskFramework.Weather;

/// <summary>Snow falling in front of the camera rig.</summary>
public sealed class Snowy : FXWeahter
{
    public Snowy(WeatherSystem weatherSystem) : base(weatherSystem, "SnowEffect") => WeatherType = WeatherSystem.WEATHER_TYPE_SNOWY;
}
