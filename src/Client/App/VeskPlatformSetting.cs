using LuaEngine;
using TarnEngine;

namespace VeskFramework;

/// <summary>The video settings applied once at start-up.</summary>
public static class VeskPlatformSetting
{
    public static void SetBasicVideoSettings()
    {
        Application.targetFrameRate = GameConst.GameFrameRate;
        // A desktop window does not rotate; the rotation flags say what a rotating screen may do.
        Screen.autorotateToLandscapeLeft = true;
        Screen.autorotateToLandscapeRight = true;
        Screen.autorotateToPortrait = false;
        Screen.autorotateToPortraitUpsideDown = false;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }
}
