namespace VeskFramework;

/// <summary>
/// The client's sound service. Only the user-interface sound entry exists so far; its requests go to
/// <see cref="UISfxPlayer"/>, which the audio channels take over when they are built.
/// </summary>
public static class AudioHub
{
    /// <summary>Receives every user-interface sound request (path, priority, volume); none plays nothing.</summary>
    internal static Action<string, int, float>? UISfxPlayer { get; set; }

    /// <summary>Plays a user-interface sound by asset path with a priority (0 plays over anything).</summary>
    public static void PlayUISfxByPath(string path, int prop = 1, float volume = 1f) => UISfxPlayer?.Invoke(path, prop, volume);
}
