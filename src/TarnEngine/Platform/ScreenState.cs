/*
 * Holds the values behind Screen's settable properties, fetched through EngineWorld.Current; both
 * landscape rotations start allowed, both portrait ones off.
 */
namespace TarnEngine;

/// <summary>One engine's screen switches that scripts set.</summary>
internal sealed class ScreenState
{
    internal bool fullScreen;
    internal int sleepTimeout = SleepTimeout.SystemSetting;
    internal bool autorotateToPortrait;
    internal bool autorotateToPortraitUpsideDown;
    internal bool autorotateToLandscapeLeft = true;
    internal bool autorotateToLandscapeRight = true;
}
