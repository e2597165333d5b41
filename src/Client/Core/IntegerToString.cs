using System.Globalization;

namespace VeskFramework;

/// <summary>Decimal texts of integers, cached for the range the number pop-ups use.</summary>
public static class IntegerToString
{
    public const int MIN_VALUE = -2000;
    public const int MAX_VALUE = 10000;

    private static readonly string?[] StrCache = new string?[MAX_VALUE - MIN_VALUE + 1];

    /// <summary>The decimal text; within the cached range the same string object on every call.</summary>
    public static string GetStringValue(int value)
    {
        if (value < MIN_VALUE || value > MAX_VALUE) return value.ToString(CultureInfo.InvariantCulture);
        ref string? slot = ref StrCache[value - MIN_VALUE];
        return slot ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
