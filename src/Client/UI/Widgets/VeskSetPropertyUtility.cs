/*
 * Compares a backing field with the incoming value and writes it through the ref parameter only if
 * they differ, so setters such as VeskImage's can skip marking themselves dirty.
 */
using TarnEngine;

namespace VeskFramework;

/// <summary>Property setters that store a value only when it changed, and say whether it did.</summary>
public static class VeskSetPropertyUtility
{
    public static bool SetColor(ref Color currentValue, Color newValue)
    {
        if (currentValue.r == newValue.r && currentValue.g == newValue.g && currentValue.b == newValue.b && currentValue.a == newValue.a)
            return false;
        currentValue = newValue;
        return true;
    }

    public static bool SetStruct<T>(ref T currentValue, T newValue)
        where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue))
            return false;
        currentValue = newValue;
        return true;
    }

    public static bool SetClass<T>(ref T? currentValue, T? newValue)
        where T : class
    {
        // Two nulls count as equal. Otherwise Equals decides, so an equal but separate instance is
        // not stored.
        if ((currentValue is null && newValue is null) || (currentValue is not null && currentValue.Equals(newValue)))
            return false;
        currentValue = newValue;
        return true;
    }
}
