using System.Globalization;

namespace Tarn.Client.Desktop;

/// <summary>
/// How long a call to a session-bus service may take before the client carries on without it.
/// A desktop answers in milliseconds; a starved machine (or a test session, which sets
/// TARN_DESKTOP_BUS_WAIT) may need longer than the default, and then gets its fallback instead.
/// </summary>
internal static class BusWait
{
    public static readonly TimeSpan Call = Read(Environment.GetEnvironmentVariable("TARN_DESKTOP_BUS_WAIT"));

    internal static TimeSpan Read(string? seconds) =>
        double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 3600
            ? TimeSpan.FromSeconds(s)
            : TimeSpan.FromSeconds(2);
}
