namespace VeskFramework;

/// <summary>Tells listeners the new day-night period: SunRise 0, HighNoon 1, SunSet 2, MidNight 3.</summary>
public delegate void DayNightChangedEvent(int index);
