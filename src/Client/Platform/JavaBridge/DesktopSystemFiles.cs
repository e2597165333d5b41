using System.Globalization;

namespace KrelSDK;

/// <summary>
/// Battery, Wi-Fi and backlight as Linux exposes them under /sys and /proc; <see cref="Root"/> moves both
/// (tests). Absent files answer null, and the callers fall back to fixed values.
/// </summary>
public sealed class DesktopSystemFiles
{
    private const int WirelessMaxQuality = 70;

    public string Root { get; init; } = "/";

    private string At(string path) => Path.Combine(Root, path);

    /// <summary>Capacity 0..100 of the first battery.</summary>
    public int? BatteryLevel() => int.TryParse(ReadBattery("capacity"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, 0, 100) : null;

    /// <summary>The status in the device's numbering: 2 charging, 3 discharging, 4 not charging, 5 full, 1 unknown.</summary>
    public int? BatteryState() => ReadBattery("status") switch
    {
        null => null,
        "Charging" => 2,
        "Discharging" => 3,
        "Not charging" => 4,
        "Full" => 5,
        _ => 1,
    };

    /// <summary>Signal level 0..4 of the first wireless interface, from its link quality.</summary>
    public int? WifiLevel()
    {
        var text = ReadText(At("proc/net/wireless"));
        if (text is null)
            return null;
        foreach (var line in text.Split('\n'))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
                continue;
            var parts = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 1 && double.TryParse(parts[1].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var quality))
                return (int)Math.Round(Math.Clamp(quality / WirelessMaxQuality, 0, 1) * 4);
        }
        return null;
    }

    /// <summary>Brightness 0..1 of the first backlight.</summary>
    public float? Brightness()
    {
        var folder = FirstEntry(At("sys/class/backlight"));
        if (folder is null
            || !int.TryParse(ReadText(Path.Combine(folder, "brightness")), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            || !int.TryParse(ReadText(Path.Combine(folder, "max_brightness")), NumberStyles.Integer, CultureInfo.InvariantCulture, out var max)
            || max <= 0)
            return null;
        return Math.Clamp((float)value / max, 0f, 1f);
    }

    /// <summary>Writes the backlight when the user may; answers whether it took.</summary>
    public bool SetBrightness(float brightness)
    {
        var folder = FirstEntry(At("sys/class/backlight"));
        if (folder is null || !int.TryParse(ReadText(Path.Combine(folder, "max_brightness")), NumberStyles.Integer, CultureInfo.InvariantCulture, out var max))
            return false;
        try
        {
            var value = (int)Math.Round(Math.Clamp(brightness, 0f, 1f) * max);
            File.WriteAllText(Path.Combine(folder, "brightness"), value.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string? ReadBattery(string file)
    {
        var supplies = At("sys/class/power_supply");
        if (!Directory.Exists(supplies))
            return null;
        foreach (var folder in Directory.EnumerateDirectories(supplies).Order(StringComparer.Ordinal))
        {
            if (ReadText(Path.Combine(folder, "type")) == "Battery")
                return ReadText(Path.Combine(folder, file));
        }
        return null;
    }

    private static string? FirstEntry(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal).FirstOrDefault() : null;

    private static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
