/*
 * Forwards script calls to GameQualitySettings, AudioListener and Screen, and keeps no state of
 * its own.
 */
using VeskFramework;

namespace TarnEngine;

/// <summary>The scripts' door to the quality and video settings.</summary>
public static class GameSettingHelper
{
    public static void SetGameQuality(int level) => GameQualitySettings.SetGameQuality(level);

    public static int GetGameQuality() => GameQualitySettings.qualityLevel;

    /// <summary>
    /// Limits the volume to 0 through 1, so 1.5 is stored as 1.
    /// </summary>
    public static void SetSoundVolume(float vol) => AudioListener.volume = System.Math.Clamp(vol, 0f, 1f);

    public static void SelectQualityProfile(QualityProfileId profileId) => GameQualitySettings.SelectQualityProfile(profileId);

    public static void SetResoluation(int width, int height) => GameQualitySettings.SetResoluation(width, height);

    public static Resolution GetOrigResolution() => GameQualitySettings.GetOrigResolution();

    /// <summary>
    /// The cast precedes the division, so 1920 by 1080 gives about 1.78, not 1.
    /// </summary>
    public static float GetScreenRatio() => (float)Screen.width / Screen.height;
}
