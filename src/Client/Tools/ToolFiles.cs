using System.Globalization;
using System.Text;

namespace VeskFramework;

/// <summary>Names and stamps shared by the developer tools' reports.</summary>
public static class ToolFiles
{
    /// <summary>The local time as 2026Y1M5D9H7M3S: numbers without leading zeros, each read from the clock anew.</summary>
    public static string StartStamp() =>
        DateTime.Now.Year.ToString(CultureInfo.InvariantCulture) + "Y" + DateTime.Now.Month.ToString(CultureInfo.InvariantCulture) + "M" +
        DateTime.Now.Day.ToString(CultureInfo.InvariantCulture) + "D" + DateTime.Now.Hour.ToString(CultureInfo.InvariantCulture) + "H" +
        DateTime.Now.Minute.ToString(CultureInfo.InvariantCulture) + "M" + DateTime.Now.Second.ToString(CultureInfo.InvariantCulture) + "S";

    /// <summary>A script-given tag made safe for a file name: anything but letters, digits, "-" and "_" becomes "_".</summary>
    public static string SafeTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag))
            return string.Empty;
        var sb = new StringBuilder(tag.Length);
        foreach (char c in tag)
            sb.Append(char.IsLetterOrDigit(c) || c == '-' || c == '_' ? c : '_');
        return sb.ToString();
    }

    /// <summary>Floats in general format with up to seven significant digits.</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A vector as "(x, y, z)" with one decimal each.</summary>
    public static string VectorText(TarnEngine.Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", v.x, v.y, v.z);

    /// <summary>The vector text for a CSV cell: its commas become semicolons.</summary>
    public static string VectorCell(TarnEngine.Vector3 v) => VectorText(v).Replace(',', ';');
}
