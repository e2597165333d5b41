namespace VeskFramework;

/// <summary>The client's sound service. Only the user-interface sound entry exists so far.</summary>
public static class AudioHub
{
    /// <summary>Where user-interface sounds go; while none is set they play nothing.</summary>
    internal static IUISfxPlayer? UISfxPlayer { get; set; }

    /// <summary>Plays a user-interface sound by asset path with a priority (0 plays over anything).</summary>
    // Stand-in: the audio hub's channels and clip cache, as its user-interface sound player.
    public static void PlayUISfxByPath(string path, int prop = 1, float volume = 1f) => UISfxPlayer?.Play(path, prop, volume);
}
