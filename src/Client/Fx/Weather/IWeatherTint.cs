using TarnEngine;

namespace VeskFramework.Weather;

/// <summary>The colour tint of the main camera's post-processing through which weather brightness shows.</summary>
public interface IWeatherTint
{
    bool enabled { get; set; }

    Color tintColor { get; set; }
}
